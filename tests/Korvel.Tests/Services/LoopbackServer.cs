/*
 * Serves canned HTTP answers over a raw TCP listener, so that tests can exercise a real client.
 * The constructor starts an accept loop, which hands each connection to its own task; that task
 * reads the request head, records the path, counts the request and then answers or stalls. Tests
 * set the answer before the request arrives and watch the counter from their own thread. Dispose
 * ends the loop and closes the stalled connections.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Korvel.Tests.Services;

/// <summary>
/// A real HTTP server on 127.0.0.1 that answers each request the way the test says: a status and a
/// body, or nothing at all (it holds the connection open until it is disposed).
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 asks the system for a free port, so servers in different tests do not collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _held = [];
    private int _requests;

    public LoopbackServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>The folder address the game is configured with.</summary>
    public string FolderAddress => $"http://127.0.0.1:{Port}/values/";

    public int Requests => Volatile.Read(ref _requests);

    /// <summary>The paths asked for, in order.</summary>
    public List<string> Paths { get; } = [];

    public int Status { get; set; } = 200;
    public byte[] Body { get; set; } = [];
    public bool Stall { get; set; }

    public void Serve(string text, int status = 200)
    {
        Body = Encoding.UTF8.GetBytes(text);
        Status = status;
        Stall = false;
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            // Not awaited, so a stalled connection does not keep later ones from being accepted.
            _ = Task.Run(() => AnswerAsync(client));
        }
    }

    private async Task AnswerAsync(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var request = new StringBuilder();
            var buffer = new byte[4096];
            // The head ends at the first blank line and may arrive in several reads.
            while (!request.ToString().Contains("\r\n\r\n"))
            {
                int n = await stream.ReadAsync(buffer, _stop.Token);
                if (n == 0) return;
                request.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            // The second word of "GET /values/x.txt HTTP/1.1" is the path. It is stored before the
            // counter rises, so a test that has seen the count can read it.
            lock (Paths) Paths.Add(request.ToString().Split(' ')[1]);
            Interlocked.Increment(ref _requests);
            if (Stall)
            {
                // Holding the client keeps the connection open and lets Dispose find it.
                lock (_held) _held.Add(client);
                return;
            }
            // The length counts bytes, not characters, and "close" fits a server that gives one
            // answer per connection.
            var head = Encoding.ASCII.GetBytes(
                $"HTTP/1.1 {Status} {(Status == 200 ? "OK" : "Error")}\r\nContent-Type: text/plain\r\nContent-Length: {Body.Length}\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(head, _stop.Token);
            await stream.WriteAsync(Body, _stop.Token);
            await stream.FlushAsync(_stop.Token);
            client.Dispose();
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // A client that gives up early, such as one refusing an oversized body, ends up here;
            // that is a normal outcome for the tests.
            client.Dispose();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held) foreach (var c in _held) c.Dispose();
    }
}
