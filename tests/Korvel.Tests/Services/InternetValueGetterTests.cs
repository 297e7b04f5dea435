/*
 * Runs a headless game against a loopback HTTP server and checks how the three remote ad values
 * are fetched, parsed, cached and logged. Each test sets the server's answer or the network
 * switch, calls Start, steps frames by hand, then looks at the pacing, the log and the server's
 * request count. Start has to come before anything that touches the game, since it creates it. Two
 * clocks are at work: the retry interval counts game time, which moves only with frames, while
 * downloads and their time limit take real time, so the helpers both run frames and sleep.
 */
using System.Text;
using Korvel.Engine;
using Korvel.Engine.Services;
using Korvel.Engine.Storage;
using Korvel.Services;

namespace Korvel.Tests.Services;

internal sealed class SwitchableNetwork : INetworkReachability
{
    public bool IsNetworkAvailable { get; set; } = true;
}

/// <summary>The remote values read by the real fetcher from a real server on loopback.</summary>
public sealed class InternetValueGetterTests : IDisposable
{
    private readonly LoopbackServer _server = new();
    private readonly SwitchableNetwork _network = new();
    /// <summary>
    /// The stalled-server test depends on this limit: it sleeps 2200 ms to get past it and expects
    /// "no answer within 2 s" in the log.
    /// </summary>
    private readonly HttpTextFetcher _fetcher = new(TimeSpan.FromSeconds(2));
    private AdGame _game = null!;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a server and its request
    /// count are not shared between cases.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        _fetcher.Dispose();
    }

    /// <summary>
    /// Only a null address falls back to the loopback server; an empty string is passed on as
    /// given, which the missing-address case needs. A second call replaces the game but keeps the
    /// server, fetcher and network switch.
    /// </summary>
    private void Start(MemorySettingsStore? settings = null, string? address = null)
    {
        _game = new AdGame(settings, configuration: new GameConfiguration { RemoteValuesAddress = address ?? _server.FolderAddress });
        // Four frames make a second of game time, so a 30 second wait costs 120 frames rather than
        // half a minute of real time.
        _game.Host.FrameTime = 0.25f;
        InternetValueGetter.Create(null, _fetcher, _network);
    }

    /// <summary>Runs frames, letting real time pass too, until the server has had <paramref name="requests"/> requests and they are answered.</summary>
    private void RunUntilRead(int requests, Func<bool>? done = null)
    {
        // Running out of time does not fail here; the loop just ends, and the caller's assertions
        // report what is missing.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        int before = _game.Host.Log.Messages.Count;
        while (DateTime.UtcNow < deadline)
        {
            _game.Host.Run();
            // The count runs over the server's whole life, so a test waiting for its second read
            // passes 2, not 1.
            if (_server.Requests >= requests && (done?.Invoke() ?? true)) break;
            Thread.Sleep(2);
        }
        // One more frame after the answer: the task resumes in the frame after the download ends.
        Thread.Sleep(50);
        _game.Host.Run(2);
    }

    /// <summary>
    /// In the order of the file's lines: cooldown, level frequency, first level with ads.
    /// </summary>
    private (float, int, int) Pacing => (_game.Manager.NextAdDuration, _game.Manager.NextAdLevelCount, _game.Manager.NumberOfLevelsBeforeAds);

    /// <summary>
    /// The body mixes what the parser must accept: carriage returns, spaces round a number, a plus
    /// sign and a second equals sign, giving 90, 3 and 6. The control character would spoil the
    /// file in the first three lines, but stands in the fourth.
    /// </summary>
    [Fact]
    public void A_good_file_feeds_the_pacing_and_the_cache_and_the_next_run_starts_with_it()
    {
        var settings = new MemorySettingsStore();
        // What follows the third line is not read, whatever it holds.
        _server.Serve("InterstitialCoolDown=90\r\nInterstitialLevelFrequency= 3 \nInterstitialLevelStart=+6=ignored\nextra=\u0007<html>\n");
        Start(settings);

        RunUntilRead(1, () => InternetValueGetter.IsReady);

        Assert.Equal("/values/ValuesKorvel.txt", _server.Paths[0]);
        Assert.True(InternetValueGetter.IsReady);
        Assert.Equal((90f, 3, 6), Pacing);
        Assert.Equal(90, settings.GetInt("Cached_NextAdDuration"));
        Assert.DoesNotContain(_game.Host.Log.Messages, m => m.Contains("unusable"));

        // With the network off, the new game can get 90, 3 and 6 only from the settings store it
        // shares with the first run. No frame is run first, so the cache has to apply at creation.
        _network.IsNetworkAvailable = false;
        Start(settings);
        Assert.Equal((90f, 3, 6), Pacing);
    }

    /// <summary>
    /// 65 seconds of game time spans two retry intervals, so the single log line also shows that a
    /// repeated finding is not written again.
    /// </summary>
    [Fact]
    public void First_run_without_cache_or_network_keeps_the_scene_values_and_asks_nothing()
    {
        _network.IsNetworkAvailable = false;
        _server.Serve("a=1\nb=2\nc=3\n");
        Start();
        _game.Host.RunSeconds(65f);

        Assert.Equal(0, _server.Requests);
        Assert.False(InternetValueGetter.IsReady);
        Assert.Equal((180f, 4, 5), Pacing);
        Assert.Equal(1, _game.Host.Log.Count("Remote values: no network connection; the values in force stay"));
    }

    /// <summary>
    /// The start of the third column also picks the expected logging: a text beginning with
    /// "unusable" is logged once over two reads, any other on both.
    /// </summary>
    public static TheoryData<string, int, string> BadAnswers => new()
    {
        // what the server sends, its status, what the one line about it says
        { "InterstitialCoolDown=90\nInterstitialLevelFrequency=3\n", 200, "unusable (it has 2 lines, not the 3 needed)" },
        { "InterstitialCoolDown=90\nInterstitialLevelFrequency=three\nInterstitialLevelStart=6", 200,
            "unusable (values that are not whole numbers: line 2 \"three\")" },
        { "a=1.5\nb= two\nc=true\n", 200, "unusable (values that are not whole numbers: line 1 \"1.5\", line 2 \"two\", line 3 \"true\")" },
        { "1.5\ntwo\ntrue", 200, "unusable (not name=value: line 1 \"1.5\", line 2 \"two\", line 3 \"true\")" },
        { "<!DOCTYPE html>\n<html lang=\"en\">\n<body>Sign in to the network</body>\n</html>\n", 200, "unusable (it is a web page, not the values file)" },
        { "{\"InterstitialCoolDown\": \"90\",\n\"InterstitialLevelFrequency\": true,\n\"InterstitialLevelStart\": [6]}", 200,
            "unusable (it is JSON, not lines of name=value)" },
        { "a=1\u0001\u0002\nb=2\nc=3", 200, "unusable (it is not text: it holds control characters)" },
        { " \n", 200, "unusable (it is empty)" },
        { "InterstitialCoolDown=90\nInterstitialLevelFrequency=3\nInterstitialLevelStart=6", 500, "not read from" },
        { "\u00ff\u00fe\u0000binary", 200, "the file is not text" },
        { "big", 200, "more than the 65536 read" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_bad_answer_is_said_once_leaves_the_values_in_force_and_the_next_try_comes_30_seconds_later(string body, int status, string said)
    {
        var settings = new MemorySettingsStore();
        // The cached values differ from the scene's 180, 4 and 5 and from those in the bodies, so
        // a partly applied file would show. The first body has a valid 90 in line one, yet 40 must
        // stay.
        settings.SetInt("Cached_NextAdDuration", 40);
        settings.SetInt("Cached_NextAdLevelCount", 2);
        settings.SetInt("Cached_NumberOfLevelsBeforeAds", 3);
        _server.Serve(body, status);
        // The last two rows are markers whose text is swapped for raw bytes: 10 MiB, far over the
        // 65536 limit, and a sequence starting with 0xFF, which cannot occur in UTF-8.
        if (body == "big") _server.Body = new byte[10 * 1024 * 1024];
        if (body.StartsWith('\u00ff')) _server.Body = [0xff, 0xfe, 0x00, 0x62];
        Start(settings);

        RunUntilRead(1);

        Assert.False(InternetValueGetter.IsReady);
        Assert.Equal((40f, 2, 3), Pacing);
        string line = Assert.Single(_game.Host.Log.Messages, m => m.StartsWith("Remote values ") && !m.Contains("no network"));
        Assert.Contains(said, line);
        Assert.Contains(_server.FolderAddress + InternetValueGetter.FILE_NAME, line);
        if (said.StartsWith("unusable", StringComparison.Ordinal)) Assert.EndsWith("); the values in force stay", line);

        // Stopping 2 seconds short leaves eight frames of room for those RunUntilRead has already
        // run since the request.
        _game.Host.RunSeconds(InternetValueGetter.ATTEMPT_INTERVAL_SECONDS - 2f);
        Assert.Equal(1, _server.Requests);
        RunUntilRead(2);
        Assert.Equal(2, _server.Requests);
        Assert.Equal((40f, 2, 3), Pacing);
        // An unusable file read again is not said again; a failed download is, with its retry.
        int lines = _game.Host.Log.Messages.Count(m => m == line);
        Assert.Equal(said.StartsWith("unusable", StringComparison.Ordinal) ? 1 : 2, lines);
    }

    [Fact]
    public void A_good_read_stays_in_force_when_a_later_read_fails_or_gives_a_zero()
    {
        _server.Serve("a=20\nb=2\nc=1");
        Start();
        RunUntilRead(1, () => InternetValueGetter.IsReady);
        Assert.Equal((20f, 2, 1), Pacing);

        _server.Serve("a=20\nb=0\nc=1");
        // Zero parses as a whole number but is refused as a value. IsReady drops while 20, 2 and 1
        // stay in force, so it does not tell whether earlier values are still used.
        RunUntilRead(2, () => !InternetValueGetter.IsReady);
        Assert.False(InternetValueGetter.IsReady);
        Assert.Equal((20f, 2, 1), Pacing);
    }

    [Fact]
    public void A_server_that_never_answers_does_not_hold_up_the_frames()
    {
        _server.Stall = true;
        Start();
        _game.Host.Run();
        // One frame is enough to send the request; this wait runs no more of them.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (_server.Requests == 0 && DateTime.UtcNow < deadline) Thread.Sleep(5);
        Assert.Equal(1, _server.Requests);

        // Were a frame to wait for the answer, it would come back only after the 2 s time limit,
        // with the failure already written. The frames run while the request is still open.
        int frame = _game.Host.Runtime.Time.FrameCount;
        _game.Host.Run(100);
        Assert.Equal(frame + 100, _game.Host.Runtime.Time.FrameCount);
        Assert.DoesNotContain(_game.Host.Log.Messages, m => m.StartsWith("Remote values not read"));

        // Outlasts the 2 second limit; the failure is then logged by the frames that follow.
        Thread.Sleep(2200);
        _game.Host.Run(2);
        Assert.Contains(_game.Host.Log.Messages, m => m.StartsWith("Remote values not read") && m.Contains("no answer within 2 s"));
    }

    [Theory]
    [InlineData("", "no remote values address is configured")]
    [InlineData("http://example.com/korvel", "plain http is only fetched from this computer")]
    [InlineData("ftp://127.0.0.1/", "is not fetched")]
    [InlineData("LONG", "(100000 characters)\" is longer than 2048 characters")]
    public void An_address_that_is_missing_or_not_fetched_is_said_once_and_never_asked(string address, string reason)
    {
        // A loopback address the server would answer, were it not 100 KB long.
        if (address == "LONG") address = _server.FolderAddress.PadRight(100_000, 'a');
        Start(address: address);
        // Long enough for three retry intervals, so a reason repeated on each attempt would break
        // the Single below.
        _game.Host.RunSeconds(95f);

        Assert.Equal(0, _server.Requests);
        string line = Assert.Single(_game.Host.Log.Messages, m => m.StartsWith("Remote values:") && m.Contains(reason));
        Assert.True(line.Length < 500, line);
    }

    [Fact]
    public void A_refused_connection_is_a_failed_download()
    {
        // Read while the server is still open. The class's Dispose closes the server again
        // afterwards, so its Dispose must bear a second call.
        int port = _server.Port;
        _server.Dispose();
        Start(address: $"http://127.0.0.1:{port}/");
        var deadline = DateTime.UtcNow.AddSeconds(5);
        // Waits on the log because RunUntilRead counts requests, and a closed server receives
        // none.
        while (!_game.Host.Log.Messages.Any(m => m.StartsWith("Remote values not read")) && DateTime.UtcNow < deadline)
        {
            _game.Host.Run();
            Thread.Sleep(5);
        }
        Assert.Contains(_game.Host.Log.Messages, m => m.StartsWith("Remote values not read") && m.Contains($"127.0.0.1:{port}"));
        Assert.False(InternetValueGetter.IsReady);
    }

    /// <summary>
    /// Zero is also the answer for text that cannot be parsed, including 99999999999, which is
    /// beyond the int range.
    /// </summary>
    [Theory]
    [InlineData("name=12", 12)]
    [InlineData("name= -4 \r", -4)]
    [InlineData("name=7=8", 7)]
    [InlineData("name=", 0)]
    [InlineData("no equals sign", 0)]
    [InlineData("name=1.5", 0)]
    [InlineData("name=99999999999", 0)]
    public void A_value_is_the_text_after_the_first_equals_sign_as_a_whole_number(string line, int value) =>
        Assert.Equal(value, InternetValueGetter.ParseValue(line));
}
