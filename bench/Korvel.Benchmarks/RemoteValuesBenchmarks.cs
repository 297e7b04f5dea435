using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Korvel.Engine;
using Korvel.Engine.Services;
using Korvel.Services;

namespace Korvel.Benchmarks;

/// <summary>
/// A frame of the ad pacing and the remote values while the server holds the request open: the
/// download waits on the thread pool, so the frame should cost what an idle one does.
/// </summary>
[MemoryDiagnoser]
public class RemoteValuesBenchmarks
{
    private HeadlessHost _host = null!;
    private TcpListener _silent = null!;
    private HttpTextFetcher _fetcher = null!;

    private sealed class Online : INetworkReachability
    {
        public bool IsNetworkAvailable => true;
    }

    [GlobalSetup]
    public void Setup()
    {
        // A server that accepts the connection and never answers.
        _silent = new TcpListener(IPAddress.Loopback, 0);
        _silent.Start();
        int port = ((IPEndPoint)_silent.LocalEndpoint).Port;

        GameStatics.ResetAll();
        _host = new HeadlessHost();
        _host.Runtime.MakeCurrent();
        GameConfiguration.Current = new GameConfiguration { RemoteValuesAddress = $"http://127.0.0.1:{port}/" };
        _fetcher = new HttpTextFetcher(TimeSpan.FromHours(1));
        AdManager.Create();
        InternetValueGetter.Create(null, _fetcher, new Online());
        _host.Run(10);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _fetcher.Dispose();
        _silent.Stop();
    }

    /// <summary>One frame while the remote values request is still waiting for its answer.</summary>
    [Benchmark]
    public void FrameWhileTheServerStalls() => _host.Run();
}
