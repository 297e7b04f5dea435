using System.Collections;
using System.Globalization;
using Korvel.Engine;
using Korvel.Engine.Logging;
using Korvel.Engine.Services;

namespace Korvel.Services;

/// <summary>
/// Keeps the ad pacing's three tuning values fresh from a small text file on the web, read again
/// every half minute for the whole run. The values of the last good read stay in force; a read that
/// gives a zero (a value missing or not a number) hands nothing on.
/// </summary>
public sealed class InternetValueGetter : Component
{
    public const string FILE_NAME = "ValuesKorvel.txt";
    public const float ATTEMPT_INTERVAL_SECONDS = 30f;

    public static bool IsReady;
    public static int InterstitialCoolDown;
    public static int InterstitialLevelFrequency;
    public static int InterstitialLevelStart;

    /// <summary>Fetches the file; the web through <see cref="HttpClient"/> unless the host gives one.</summary>
    public IHttpTextFetcher? Fetcher;

    /// <summary>Whether to try at all; the operating system's answer unless the host gives one.</summary>
    public INetworkReachability? Reachability;

    private WaitSeconds _waitUntilNextAttempt = null!;
    private HttpTextFetcher? _ownFetcher;
    private bool _addressReported;
    private bool _offlineReported;
    private readonly RepeatedFailure _unusable = new();

    /// <summary>Builds "InternetValueGetter" under <paramref name="parent"/> (or as a root of the scene being built).</summary>
    public static InternetValueGetter Create(
        SceneObject? parent = null, IHttpTextFetcher? fetcher = null, INetworkReachability? reachability = null)
    {
        var runtime = parent?.Runtime ?? Runtime.Current;
        var root = new SceneObject(runtime, "InternetValueGetter", parent);
        return root.AddComponent(new InternetValueGetter
        {
            Fetcher = fetcher ?? PlatformClients.Current.Fetcher,
            Reachability = reachability ?? PlatformClients.Current.Reachability,
        });
    }

    protected override void OnCreated()
    {
        IsReady = false;
        InterstitialCoolDown = 0;
        InterstitialLevelFrequency = 0;
        InterstitialLevelStart = 0;
        _waitUntilNextAttempt = new WaitSeconds(ATTEMPT_INTERVAL_SECONDS);
        if (Fetcher == null) Fetcher = _ownFetcher = new HttpTextFetcher();
        Reachability ??= new SystemNetworkReachability();
    }

    protected override void OnStart() => StartTask(GetLiveValues());

    protected override void OnDestroyed() => _ownFetcher?.Dispose();

    private IEnumerator GetLiveValues()
    {
        var address = ValuesAddress();
        if (address != null && IsOnline())
        {
            var download = Fetcher!.Get(address);
            yield return download;
            if (download.Succeeded)
            {
                var lines = SplitLines(download.Text!);
                if (lines.Count >= 3)
                {
                    InterstitialCoolDown = ParseValue(lines[0]);
                    InterstitialLevelFrequency = ParseValue(lines[1]);
                    InterstitialLevelStart = ParseValue(lines[2]);
                }
                // Read every half minute: the same useless file (a network's sign-in page, say)
                // is said once, not at every read.
                if (ProblemOf(download.Text!, lines) is { } problem)
                    _unusable.Failed(Log.Warning, $"Remote values from \"{address}\" are unusable ({problem}); the values in force stay", problem);
                else
                    _unusable.Succeeded();
            }
            else
            {
                Log.Warning($"Remote values not read from \"{address}\" ({download.Error}); trying again in {ATTEMPT_INTERVAL_SECONDS:0} s");
            }
        }

        if (InterstitialCoolDown != 0 && InterstitialLevelFrequency != 0 && InterstitialLevelStart != 0)
        {
            IsReady = true;
            AdManager.UpdateFromInternetValues();
        }
        else IsReady = false;

        yield return _waitUntilNextAttempt;
        StartTask(GetLiveValues());
    }

    private bool IsOnline()
    {
        bool online = Reachability!.IsNetworkAvailable;
        if (!online && !_offlineReported) Log.Info("Remote values: no network connection; the values in force stay");
        _offlineReported = !online;
        return online;
    }

    /// <summary>The file's address from the configured folder address; null (said once) when there is none to fetch.</summary>
    private Uri? ValuesAddress()
    {
        string folder = GameConfiguration.Current.RemoteValuesAddress.Trim();
        string? problem = null;
        Uri? address = null;
        if (folder.Length == 0) problem = "no remote values address is configured";
        else if (folder.Length > WebAddress.MAX_LENGTH)
            problem = $"the remote values address \"{WebAddress.Shorten(folder)}\" is longer than {WebAddress.MAX_LENGTH} characters";
        else if (!Uri.TryCreate(folder.EndsWith('/') ? folder : folder + "/", UriKind.Absolute, out var baseAddress))
            problem = $"the remote values address \"{folder}\" is not an address";
        else
        {
            address = new Uri(baseAddress, FILE_NAME);
            if (HttpTextFetcher.RefusalOf(address) is { } refusal)
            {
                problem = $"the remote values address \"{folder}\" is not fetched: {refusal}";
                address = null;
            }
        }
        if (problem != null && !_addressReported)
        {
            _addressReported = true;
            Log.Info($"Remote values: {problem}; the ad pacing keeps the values it has");
        }
        return address;
    }

    /// <summary>
    /// The lines of the file. A line feed ends a line, so the one after the last line feed of a file
    /// that ends with one is not a line of its own.
    /// </summary>
    internal static List<string> SplitLines(string text)
    {
        var lines = new List<string>(text.Split('\n'));
        if (lines.Count > 1 && lines[^1].Length == 0) lines.RemoveAt(lines.Count - 1);
        return lines;
    }

    /// <summary>The text between the first "=" and the next one (or the line's end) as a whole number; 0 when it is none.</summary>
    internal static int ParseValue(string line) => TryParseValue(line, out int parsed) ? parsed : 0;

    private static bool TryParseValue(string line, out int parsed)
    {
        parsed = 0;
        return ValueText(line) is { } value && int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out parsed);
    }

    /// <summary>The text between the first "=" and the next one, or the line's end; null for a line with no "=".</summary>
    private static string? ValueText(string line)
    {
        int first = line.IndexOf('=');
        if (first < 0) return null;
        int next = line.IndexOf('=', first + 1);
        return next < 0 ? line[(first + 1)..] : line[(first + 1)..next];
    }

    /// <summary>
    /// Why a downloaded file cannot give the three values, in a few words; null when it can. What
    /// stands in for the file is often something else altogether (a network's sign-in page, a
    /// server's JSON), which is named as such rather than by its first wrong line.
    /// </summary>
    internal static string? ProblemOf(string text, List<string> lines)
    {
        string? wrong = WrongLines(lines);
        if (wrong == null) return null;
        string start = text.TrimStart();
        if (start.Length == 0) return "it is empty";
        if (text.Any(c => char.IsControl(c) && c is not ('\n' or '\r' or '\t')))
            return "it is not text: it holds control characters";
        if (start[0] == '<') return "it is a web page, not the values file";
        if (start[0] is '{' or '[') return "it is JSON, not lines of name=value";
        return wrong;
    }

    private static string? WrongLines(List<string> lines)
    {
        if (lines.Count < 3) return $"it has {lines.Count} {(lines.Count == 1 ? "line" : "lines")}, not the 3 needed";
        var notNameValue = Enumerable.Range(0, 3).Where(i => ValueText(lines[i]) == null).ToList();
        if (notNameValue.Count > 0)
            return "not name=value: " + string.Join(", ", notNameValue.Select(i => $"line {i + 1} {Quoted(lines[i])}"));
        var notNumbers = Enumerable.Range(0, 3).Where(i => !TryParseValue(lines[i], out _)).ToList();
        if (notNumbers.Count > 0)
            return "values that are not whole numbers: " + string.Join(", ", notNumbers.Select(i => $"line {i + 1} {Quoted(ValueText(lines[i])!)}"));
        return null;
    }

    private static string Quoted(string s)
    {
        s = s.Trim();
        return "\"" + (s.Length <= 40 ? s : s[..40] + "...") + "\"";
    }

    internal static void ResetStatics()
    {
        IsReady = false;
        InterstitialCoolDown = 0;
        InterstitialLevelFrequency = 0;
        InterstitialLevelStart = 0;
    }
}
