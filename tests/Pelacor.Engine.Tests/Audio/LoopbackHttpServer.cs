/*
 * Serves canned HTTP answers on the loopback address from a table of paths. The constructor starts
 * listening and runs AcceptLoop in the background, which gives each connection its own Handle
 * task, so a stalled one does not hold up the others. A connection gets one answer and is then
 * closed. Dispose cancels the token that the accept loop and stalled handlers wait on.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pelacor.Engine.Tests.Audio;

/// <summary>A one-connection-at-a-time HTTP server on 127.0.0.1 for request tests; bodies by path.</summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; Url reads the real one, which is known once the
    /// listener has started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Locked on every access, since tests add routes while handler tasks read them.
    /// </summary>
    private readonly Dictionary<string, (int Status, byte[] Body, bool Stall)> _routes = new();
    private readonly CancellationTokenSource _stop = new();

    public LoopbackHttpServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    public LoopbackHttpServer Serve(string path, byte[] body, int status = 200)
    {
        lock (_routes) _routes[path] = (status, body, false);
        return this;
    }

    /// <summary>Answers nothing until the server is disposed.</summary>
    public LoopbackHttpServer Stall(string path)
    {
        // The status and body are never sent, because Handle leaves a stalled route before
        // writing.
        lock (_routes) _routes[path] = (200, [], true);
        return this;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch { return; }
            _ = Task.Run(() => Handle(client));
        }
    }

    private async Task Handle(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII, leaveOpen: true);
            var line = await reader.ReadLineAsync() ?? "";
            // Skips the headers up to the blank line; a closed connection gives null and ends the
            // loop too.
            while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
            // "GET /speech.mp3 HTTP/1.1" gives "/speech.mp3"; a line without a space falls back to
            // "/".
            var path = line.Split(' ') is { Length: > 1 } parts ? parts[1] : "/";
            (int Status, byte[] Body, bool Stall) route;
            lock (_routes) route = _routes.TryGetValue(path, out var r) ? r : (404, Encoding.ASCII.GetBytes("missing"), false);
            if (route.Stall)
            {
                // Ends only by cancellation, whose exception is caught below; leaving the method
                // then closes the client.
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }
            var reason = route.Status == 200 ? "OK" : route.Status == 404 ? "Not Found" : "Error";
            var head = $"HTTP/1.1 {route.Status} {reason}\r\nContent-Length: {route.Body.Length}\r\nContent-Type: audio/mpeg\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            await stream.WriteAsync(route.Body);
        }
        catch { /* the client went away */ }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
