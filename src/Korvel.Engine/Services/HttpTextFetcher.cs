using System.Net;
using System.Net.Http.Headers;
using System.Net.NetworkInformation;
using System.Text;

namespace Korvel.Engine.Services;

/// <summary>
/// GETs small text files with <see cref="HttpClient"/> on the thread pool. Only https is fetched,
/// and plain http only from this computer (a loopback address), so that values the game acts on
/// cannot be changed by anyone on the way. A download fails, never throws, when the address is
/// refused, the connection fails, the server is slower than <see cref="Timeout"/>, answers with
/// anything but a success, sends more than <see cref="MaxBytes"/>, or sends bytes that are not UTF-8.
/// </summary>
public sealed class HttpTextFetcher : IHttpTextFetcher, IDisposable
{
    public const int DEFAULT_MAX_BYTES = 64 * 1024;
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private readonly HttpClient _client;

    public HttpTextFetcher(TimeSpan? timeout = null, int maxBytes = DEFAULT_MAX_BYTES)
    {
        if (maxBytes < 1) throw new ArgumentOutOfRangeException(nameof(maxBytes));
        Timeout = timeout ?? DefaultTimeout;
        MaxBytes = maxBytes;
        // No redirects: a redirect could lead from https to a plain address the check below would refuse.
        _client = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false })
        {
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };
        _client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Korvel", "1.0"));
    }

    public TimeSpan Timeout { get; }
    public int MaxBytes { get; }

    /// <summary>Why an address may not be fetched; null when it may.</summary>
    public static string? RefusalOf(Uri address)
    {
        if (!address.IsAbsoluteUri) return "the address is not absolute";
        if (address.Scheme == Uri.UriSchemeHttps) return null;
        if (address.Scheme == Uri.UriSchemeHttp)
            return address.IsLoopback ? null : "plain http is only fetched from this computer (a loopback address); use https";
        return $"the scheme \"{address.Scheme}\" is not fetched; use https";
    }

    public ITextDownload Get(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        var download = new Download();
        if (RefusalOf(address) is { } refusal)
        {
            download.Fail(refusal);
            return download;
        }
        _ = Task.Run(() => FetchAsync(address, download));
        return download;
    }

    private async Task FetchAsync(Uri address, Download download)
    {
        using var cancel = new CancellationTokenSource(Timeout);
        try
        {
            using var response = await _client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                download.Fail($"the server answered {(int)response.StatusCode} {response.ReasonPhrase}");
                return;
            }
            if (response.Content.Headers.ContentLength is { } length && length > MaxBytes)
            {
                download.Fail($"the file is {length} bytes, more than the {MaxBytes} read");
                return;
            }
            await using var body = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
            var buffer = new byte[MaxBytes + 1];
            int read = 0;
            while (read < buffer.Length)
            {
                int n = await body.ReadAsync(buffer.AsMemory(read), cancel.Token).ConfigureAwait(false);
                if (n == 0) break;
                read += n;
            }
            if (read > MaxBytes)
            {
                download.Fail($"the file is longer than the {MaxBytes} bytes read");
                return;
            }
            string text;
            try
            {
                text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer, 0, read);
            }
            catch (DecoderFallbackException)
            {
                download.Fail("the file is not text (not UTF-8)");
                return;
            }
            if (text.Contains('\0'))
            {
                download.Fail("the file is not text (it holds NUL bytes)");
                return;
            }
            download.Succeed(text.StartsWith('\uFEFF') ? text[1..] : text);
        }
        catch (OperationCanceledException)
        {
            download.Fail($"no answer within {Timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            download.Fail(e.HttpRequestError == HttpRequestError.Unknown ? e.Message : $"{e.HttpRequestError}: {e.Message}");
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or WebException)
        {
            download.Fail(e.Message);
        }
    }

    public void Dispose() => _client.Dispose();

    private sealed class Download : ITextDownload
    {
        private volatile bool _done;
        private string? _text;
        private string? _error;

        public bool IsDone => _done;
        public bool Succeeded => _done && _text != null;
        public string? Text => _done ? _text : null;
        public string? Error => _done ? _error : null;

        public void Succeed(string text)
        {
            _text = text;
            _done = true;
        }

        public void Fail(string error)
        {
            _error = error;
            _done = true;
        }
    }
}

/// <summary>The operating system's answer: is any network interface up, besides loopback?</summary>
public sealed class SystemNetworkReachability : INetworkReachability
{
    public bool IsNetworkAvailable
    {
        get
        {
            try
            {
                return NetworkInterface.GetIsNetworkAvailable();
            }
            catch (NetworkInformationException)
            {
                // The system could not say; try the download and let it fail if it must.
                return true;
            }
        }
    }
}
