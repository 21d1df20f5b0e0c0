using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Pelacor.Engine;

namespace Pelacor.App.Hosting;

/// <summary>
/// A WebSocket server on the loopback interface for one host at a time. The host presents the
/// token in the upgrade request ("Authorization: Bearer TOKEN", or "?token=TOKEN" for clients that
/// cannot set headers); each text message is one JSON message and each callback one text message.
/// A connection without the right token, or while another host is connected, is opened and at
/// once closed with a reason. Callbacks made while no host is connected wait for the next one
/// (start-up callbacks included), within the queue's budget.
/// </summary>
public sealed class WebSocketHostTransport : IHostTransport
{
    /// <summary>Close code for a missing or wrong token.</summary>
    public const WebSocketCloseStatus Unauthorized = WebSocketCloseStatus.PolicyViolation;

    /// <summary>Close code for a connection while another host is connected ("try again later").</summary>
    public const WebSocketCloseStatus Busy = (WebSocketCloseStatus)1013;

    private const int MaxPendingHandshakes = 16;
    private static readonly TimeSpan HandshakeTimeout = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(2);

    private readonly Scene _scene;
    private readonly HostToken _token;
    private readonly IReadOnlyList<IPAddress> _addresses;
    private readonly int _maxMessageBytes;
    private readonly HostInlet _inlet;
    private readonly OutboundQueue _queue = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpListener> _listeners = new();
    private readonly List<Task> _acceptLoops = new();
    private Session? _active;
    private int _pendingHandshakes;
    private int _closed;

    public WebSocketHostTransport(Scene scene, HostToken token, IReadOnlyList<IPAddress> addresses, int port,
        int maxMessageBytes = HostProtocol.MaxMessageBytes, int maxInFlight = HostInlet.DefaultMaxInFlight)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(token);
        if (addresses.Count == 0) throw new ArgumentException("No address to listen on.", nameof(addresses));
        foreach (var a in addresses)
            if (!IPAddress.IsLoopback(a))
                throw new ArgumentException($"Refusing to listen on {a}: the host channel listens on loopback addresses only (127.0.0.1, ::1).", nameof(addresses));
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, 65535);
        _scene = scene;
        _token = token;
        _addresses = addresses;
        Port = port;
        _maxMessageBytes = maxMessageBytes;
        _inlet = new HostInlet(scene, maxInFlight);
        Endpoint = new JsonHostEndpoint(_queue);
        _queue.Overflowed += n => _scene.Log.Error($"[Host] callbacks are piling up with no host reading them; {n} dropped so far");
    }

    public IHostEndpoint Endpoint { get; }

    /// <summary>The port listened on (the one chosen by the system when 0 was asked for, once listening).</summary>
    public int Port { get; private set; }

    /// <summary>
    /// Binds every address; one that cannot be bound is skipped with a warning as long as another
    /// one works (a machine without IPv6 still serves 127.0.0.1). Throws when none can be bound.
    /// </summary>
    public void Listen()
    {
        var failures = new List<string>();
        foreach (var address in _addresses)
        {
            var listener = new TcpListener(address, Port);
            try
            {
                if (address.AddressFamily == AddressFamily.InterNetworkV6) listener.Server.DualMode = false;
                listener.Start();
            }
            catch (SocketException e)
            {
                failures.Add($"{address}: {e.Message}");
                continue;
            }
            Port = ((IPEndPoint)listener.LocalEndpoint).Port;
            _listeners.Add(listener);
        }
        if (_listeners.Count == 0)
            throw new IOException($"Cannot listen on port {Port}: {string.Join("; ", failures)}");
        foreach (var f in failures) _scene.Log.Warning($"[Host] not listening on {f}");
    }

    public void Start()
    {
        if (_listeners.Count == 0) Listen();
        foreach (var l in _listeners) _acceptLoops.Add(AcceptLoop(l));
        var urls = _listeners.Select(l => (IPEndPoint)l.LocalEndpoint)
            .Select(e => e.AddressFamily == AddressFamily.InterNetworkV6 ? $"ws://[{e.Address}]:{e.Port}/" : $"ws://{e.Address}:{e.Port}/");
        _scene.Log.Info($"[Host] WebSocket host channel listening on {string.Join(" and ", urls)}");
    }

    private async Task AcceptLoop(TcpListener listener)
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException e)
            {
                _scene.Log.Warning($"[Host] accepting a connection failed: {e.Message}");
                continue;
            }
            if (Interlocked.Increment(ref _pendingHandshakes) > MaxPendingHandshakes)
            {
                Interlocked.Decrement(ref _pendingHandshakes);
                client.Dispose();
                continue;
            }
            _ = Task.Run(() => HandleAsync(client));
        }
    }

    private async Task HandleAsync(TcpClient client)
    {
        string remote = client.Client.RemoteEndPoint?.ToString() ?? "?";
        WebSocket? ws = null;
        bool counted = true;
        try
        {
            client.NoDelay = true;
            var stream = client.GetStream();
            WebSocketHandshake.Request request;
            using (var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token))
            {
                timeout.CancelAfter(HandshakeTimeout);
                request = await WebSocketHandshake.ReadAsync(stream, timeout.Token).ConfigureAwait(false);
                if (request.Failure is not null)
                {
                    _scene.Log.Warning($"[Host] connection from {remote} refused: {request.Failure}");
                    await stream.WriteAsync(WebSocketHandshake.Refuse(request.FailureStatus, request.Failure), timeout.Token).ConfigureAwait(false);
                    return;
                }
                await stream.WriteAsync(WebSocketHandshake.Accept(request.Key!), timeout.Token).ConfigureAwait(false);
            }
            ws = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions
            {
                IsServer = true,
                KeepAliveInterval = TimeSpan.FromSeconds(20),
            });
            Interlocked.Decrement(ref _pendingHandshakes);
            counted = false;

            if (string.IsNullOrEmpty(request.Token) || !_token.Matches(request.Token))
            {
                string why = string.IsNullOrEmpty(request.Token) ? "missing token" : "wrong token";
                _scene.Log.Warning($"[Host] connection from {remote} refused: {why}");
                await CloseAsync(ws, Unauthorized, why).ConfigureAwait(false);
                return;
            }

            var session = new Session(ws, remote, CancellationTokenSource.CreateLinkedTokenSource(_stop.Token));
            if (Interlocked.CompareExchange(ref _active, session, null) is not null)
            {
                _scene.Log.Warning($"[Host] connection from {remote} refused: another host is connected");
                await CloseAsync(ws, Busy, "another host is connected; one host at a time").ConfigureAwait(false);
                session.Cancel.Dispose();
                return;
            }
            try
            {
                _scene.Log.Info($"[Host] host connected from {remote}");
                await RunSessionAsync(session).ConfigureAwait(false);
            }
            finally
            {
                session.Cancel.Dispose();
                Volatile.Write(ref _active, null);
                _scene.Log.Info($"[Host] host {remote} disconnected after {session.Messages} message(s)");
            }
        }
        catch (Exception e) when (e is IOException or SocketException or WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            if (!_stop.IsCancellationRequested) _scene.Log.Warning($"[Host] connection from {remote} ended: {e.Message}");
        }
        catch (Exception e)
        {
            _scene.Log.Error($"[Host] connection from {remote} failed: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            if (counted) Interlocked.Decrement(ref _pendingHandshakes);
            ws?.Dispose();
            client.Dispose();
        }
    }

    private async Task RunSessionAsync(Session session)
    {
        var sender = Task.Run(() => SendLoop(session));
        try { await ReceiveLoop(session).ConfigureAwait(false); }
        finally
        {
            await session.Cancel.CancelAsync().ConfigureAwait(false);
            try { await sender.ConfigureAwait(false); }
            catch (OperationCanceledException) { }
        }
    }

    private async Task ReceiveLoop(Session session)
    {
        var ws = session.Socket;
        var cancel = session.Cancel.Token;
        byte[] buffer = new byte[64 * 1024];
        var scratch = new byte[64 * 1024];
        while (ws.State == WebSocketState.Open)
        {
            int length = 0;
            bool tooLong = false;
            ValueWebSocketReceiveResult r;
            do
            {
                if (!tooLong && length == buffer.Length)
                {
                    if (buffer.Length > _maxMessageBytes) tooLong = true;
                    else Array.Resize(ref buffer, (int)Math.Min((long)_maxMessageBytes + 1, buffer.Length * 2L));
                }
                var into = tooLong ? scratch.AsMemory() : buffer.AsMemory(length);
                r = await ws.ReceiveAsync(into, cancel).ConfigureAwait(false);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    await CloseAsync(ws, WebSocketCloseStatus.NormalClosure, "bye").ConfigureAwait(false);
                    return;
                }
                if (!tooLong) length += r.Count;
            } while (!r.EndOfMessage);

            long n = ++session.Messages;
            if (length > _maxMessageBytes) tooLong = true;
            if (tooLong) await RejectAsync(session, $"message longer than {_maxMessageBytes} bytes", n).ConfigureAwait(false);
            else if (r.MessageType == WebSocketMessageType.Binary)
                await RejectAsync(session, "binary messages are not accepted; send each JSON message as a text message", n).ConfigureAwait(false);
            else if (HostProtocol.TryParse(buffer.AsSpan(0, length), out var message, out var error))
                await _inlet.SubmitAsync(message, reason => Answer(session, reason, n), cancel).ConfigureAwait(false);
            else
                await RejectAsync(session, error, n).ConfigureAwait(false);

            // One big message must not keep a big buffer for the rest of the session.
            if (buffer.Length > 1 << 20) buffer = new byte[64 * 1024];
        }
    }

    private ValueTask RejectAsync(Session session, string error, long n)
    {
        _scene.Log.Warning($"[Host] message {n} rejected: {error}");
        return _inlet.AfterAsync(() => Answer(session, error, n), session.Cancel.Token);
    }

    private void Answer(Session session, string error, long n) => _queue.TryAdd(HostProtocol.FormatError(error, n), session);

    private async Task SendLoop(Session session)
    {
        var cancel = session.Cancel.Token;
        try
        {
            while (await _queue.WaitAsync(cancel).ConfigureAwait(false))
            {
                while (_queue.TryTake(out var item))
                {
                    // Error replies belong to the connection that caused them.
                    if (item.Session is not null && !ReferenceEquals(item.Session, session)) continue;
                    await session.Socket.SendAsync(item.Line, WebSocketMessageType.Text, true, cancel).ConfigureAwait(false);
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException or ObjectDisposedException)
        {
            // The connection ended; the receive side reports it.
        }
    }

    private static async Task CloseAsync(WebSocket ws, WebSocketCloseStatus status, string reason)
    {
        using var timeout = new CancellationTokenSource(CloseTimeout);
        try
        {
            if (ws.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await ws.CloseOutputAsync(status, reason, timeout.Token).ConfigureAwait(false);
            // Give the client a moment to answer the close, so it reads the reason before the socket goes.
            var sink = new byte[256];
            while (ws.State == WebSocketState.CloseSent)
            {
                var r = await ws.ReceiveAsync(sink.AsMemory(), timeout.Token).ConfigureAwait(false);
                if (r.MessageType == WebSocketMessageType.Close) break;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException or ObjectDisposedException)
        {
        }
    }

    public void Close(TimeSpan timeout)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        _stop.Cancel();
        foreach (var l in _listeners) l.Stop();
        _queue.Complete();
        try { Task.WaitAll(_acceptLoops.ToArray(), timeout); }
        catch (AggregateException) { }
    }

    public void Dispose() => Close(TimeSpan.FromSeconds(2));

    private sealed class Session(WebSocket socket, string remote, CancellationTokenSource cancel)
    {
        public WebSocket Socket { get; } = socket;
        public string Remote { get; } = remote;
        public CancellationTokenSource Cancel { get; } = cancel;
        public long Messages;
    }
}
