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
/// Nobody can hold the host out: connections that have not yet opened (or are being refused) are
/// few, each has a short deadline, and when they are too many the oldest is closed to make room.
/// A host that stops answering pings, or stops reading its callbacks while more than the queue's
/// soft budget piles up, is disconnected, so the one host slot frees.
/// </summary>
public sealed class WebSocketHostTransport : IHostTransport
{
    /// <summary>Close code for a missing or wrong token.</summary>
    public const WebSocketCloseStatus Unauthorized = WebSocketCloseStatus.PolicyViolation;

    /// <summary>Close code for a connection while another host is connected ("try again later").</summary>
    public const WebSocketCloseStatus Busy = (WebSocketCloseStatus)1013;

    /// <summary>Connections that have not opened as the host yet; past it the oldest is closed.</summary>
    public const int MaxPendingHandshakes = 32;

    /// <summary>From the connection to the token checked (a refusal's close included).</summary>
    public static readonly TimeSpan HandshakeTimeout = TimeSpan.FromSeconds(3);

    public static readonly TimeSpan DefaultKeepAlive = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(2);

    private readonly Scene _scene;
    private readonly HostToken _token;
    private readonly IReadOnlyList<IPAddress> _addresses;
    private readonly int _maxMessageBytes;
    private readonly HostInlet _inlet;
    private readonly OutboundQueue _queue;
    private readonly LinkedList<Peer> _pending = new();
    private readonly TimeSpan _keepAlive;
    private readonly bool _everyAddress;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpListener> _listeners = new();
    private readonly List<Task> _acceptLoops = new();
    private Session? _active;
    private int _closed;

    public WebSocketHostTransport(Scene scene, HostToken token, IReadOnlyList<IPAddress> addresses, int port,
        int maxMessageBytes = HostProtocol.MaxMessageBytes, int maxInFlight = HostInlet.DefaultMaxInFlight,
        TimeSpan? keepAlive = null, bool everyAddress = true, OutboundQueue? queue = null)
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
        _keepAlive = keepAlive ?? DefaultKeepAlive;
        _everyAddress = everyAddress;
        _queue = queue ?? new OutboundQueue();
        Endpoint = new JsonHostEndpoint(_queue);
        _queue.Overflowed += n => _scene.Log.Error($"[Host] callbacks are piling up with no host reading them; {n} dropped so far");
        _queue.OverSoftBudget += DisconnectIfNotReading;
    }

    public IHostEndpoint Endpoint { get; }

    /// <summary>The port listened on (the one chosen by the system when 0 was asked for, once listening).</summary>
    public int Port { get; private set; }

    /// <summary>
    /// Binds every address, or throws <see cref="IOException"/> naming the one that cannot be bound,
    /// so a host never meets another program on an address it was told to use. With
    /// <c>everyAddress</c> off (the default addresses), an address the machine lacks altogether
    /// (no IPv6) is skipped with a warning; one that is in use never is. With port 0 all addresses
    /// share the port the system picks first.
    /// </summary>
    public void Listen()
    {
        int asked = Port;
        for (int attempt = 0; ; attempt++)
        {
            Port = asked;
            var skipped = new List<string>();
            string? failure = null;
            bool retry = false;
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
                    listener.Server.Dispose();
                    bool absent = e.SocketErrorCode is SocketError.AddressFamilyNotSupported or SocketError.AddressNotAvailable;
                    if (absent && !_everyAddress)
                    {
                        skipped.Add($"{address}: {e.Message}");
                        continue;
                    }
                    // A port the system chose for the first address may be taken on the next one.
                    retry = asked == 0 && _listeners.Count > 0 && e.SocketErrorCode == SocketError.AddressAlreadyInUse && attempt < 8;
                    failure = $"Cannot listen on {Describe(address, Port)}: {e.Message}";
                    break;
                }
                Port = ((IPEndPoint)listener.LocalEndpoint).Port;
                _listeners.Add(listener);
            }
            if (failure is null && _listeners.Count == 0)
                failure = $"Cannot listen on port {Port}: {string.Join("; ", skipped)}";
            if (failure is null)
            {
                foreach (var f in skipped) _scene.Log.Warning($"[Host] not listening on {f}");
                return;
            }
            foreach (var l in _listeners) l.Stop();
            _listeners.Clear();
            if (!retry) throw new IOException(failure);
        }
    }

    private static string Describe(IPAddress address, int port) =>
        address.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{address}]:{port}" : $"{address}:{port}";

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
            var peer = new Peer(client, CancellationTokenSource.CreateLinkedTokenSource(_stop.Token));
            Peer? oldest = null;
            lock (_pending)
            {
                if (_pending.Count >= MaxPendingHandshakes)
                {
                    oldest = _pending.First!.Value;
                    _pending.RemoveFirst();
                    oldest.Node = null;
                }
                peer.Node = _pending.AddLast(peer);
            }
            if (oldest is not null)
            {
                _scene.Log.Warning($"[Host] {MaxPendingHandshakes} connections are waiting to open; closing the oldest, from {oldest.Remote}");
                oldest.Drop();
            }
            _ = Task.Run(() => HandleAsync(peer));
        }
    }

    private async Task HandleAsync(Peer peer)
    {
        var client = peer.Client;
        string remote = peer.Remote;
        WebSocket? ws = null;
        try
        {
            client.NoDelay = true;
            var stream = client.GetStream();
            var deadline = peer.Cancel;
            deadline.CancelAfter(HandshakeTimeout);
            var request = await WebSocketHandshake.ReadAsync(stream, deadline.Token).ConfigureAwait(false);
            if (request.Failure is not null)
            {
                _scene.Log.Warning($"[Host] connection from {remote} refused: {request.Failure}");
                await stream.WriteAsync(WebSocketHandshake.Refuse(request.FailureStatus, request.Failure), deadline.Token).ConfigureAwait(false);
                return;
            }
            await stream.WriteAsync(WebSocketHandshake.Accept(request.Key!), deadline.Token).ConfigureAwait(false);
            ws = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions
            {
                IsServer = true,
                KeepAliveInterval = _keepAlive,
                // A host that does not answer a ping within this is gone; the connection is aborted.
                KeepAliveTimeout = _keepAlive,
            });

            if (string.IsNullOrEmpty(request.Token) || !_token.Matches(request.Token))
            {
                string why = string.IsNullOrEmpty(request.Token) ? "missing token" : "wrong token";
                _scene.Log.Warning($"[Host] connection from {remote} refused: {why}");
                // Still counted as waiting while it closes, so refusals cannot pile up either.
                await CloseAsync(ws, Unauthorized, why, deadline.Token).ConfigureAwait(false);
                return;
            }
            if (!Leave(peer)) return; // closed to make room while it was being checked

            var session = new Session(ws, remote, CancellationTokenSource.CreateLinkedTokenSource(_stop.Token));
            if (Interlocked.CompareExchange(ref _active, session, null) is not null)
            {
                _scene.Log.Warning($"[Host] connection from {remote} refused: another host is connected");
                await CloseAsync(ws, Busy, "another host is connected; one host at a time", CancellationToken.None).ConfigureAwait(false);
                session.Cancel.Dispose();
                return;
            }
            try
            {
                session.LowestPending = _queue.PendingBytes;
                _scene.Log.Info($"[Host] host connected from {remote}");
                await RunSessionAsync(session).ConfigureAwait(false);
            }
            finally
            {
                Volatile.Write(ref _active, null);
                session.Cancel.Dispose();
                _scene.Log.Info($"[Host] host {remote} disconnected after {session.Messages} message(s)" +
                                (session.DropReason is { } why ? ": " + why : ""));
            }
        }
        catch (Exception e) when (e is IOException or SocketException or WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            if (!_stop.IsCancellationRequested && !peer.Dropped)
                _scene.Log.Warning($"[Host] connection from {remote} ended: " +
                                   (peer.Cancel.IsCancellationRequested && peer.Node is not null ? $"not opened within {HandshakeTimeout.TotalSeconds:0.#} s" : e.Message));
        }
        catch (Exception e)
        {
            _scene.Log.Error($"[Host] connection from {remote} failed: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            Leave(peer);
            peer.Cancel.Dispose();
            ws?.Dispose();
            client.Dispose();
        }
    }

    /// <summary>Takes the peer off the waiting list; false when it had already been closed to make room.</summary>
    private bool Leave(Peer peer)
    {
        lock (_pending)
        {
            if (peer.Node is null) return false;
            _pending.Remove(peer.Node);
            peer.Node = null;
            return true;
        }
    }

    /// <summary>
    /// Called as callbacks pile up past the soft budget: a connected host that has not taken them
    /// (more than the budget above the least that waited since it connected) is not reading.
    /// </summary>
    private void DisconnectIfNotReading(long pending)
    {
        var session = Volatile.Read(ref _active);
        if (session is null || session.DropReason is not null) return;
        if (pending - Interlocked.Read(ref session.LowestPending) <= _queue.SoftBudgetBytes) return;
        session.DropReason = $"it did not read its callbacks ({pending / (1024 * 1024)} MiB waiting)";
        _scene.Log.Warning($"[Host] disconnecting host {session.Remote}: {session.DropReason}");
        try { session.Cancel.Cancel(); } catch (ObjectDisposedException) { }
        session.Socket.Abort();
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

            // One very big message must not keep its buffer for the rest of the session; ordinary large ones (speech) reuse it.
            if (buffer.Length > 4 << 20) buffer = new byte[64 * 1024];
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
                    long now = _queue.PendingBytes;
                    if (now < Interlocked.Read(ref session.LowestPending)) Interlocked.Exchange(ref session.LowestPending, now);
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException or ObjectDisposedException)
        {
            // The connection ended; the receive side reports it.
        }
    }

    private static async Task CloseAsync(WebSocket ws, WebSocketCloseStatus status, string reason, CancellationToken cancel = default)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(CloseTimeout);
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
        public long LowestPending;
        public volatile string? DropReason;
    }

    /// <summary>A connection that has not opened as the host yet.</summary>
    private sealed class Peer(TcpClient client, CancellationTokenSource cancel)
    {
        public TcpClient Client { get; } = client;
        public string Remote { get; } = client.Client.RemoteEndPoint?.ToString() ?? "?";
        public CancellationTokenSource Cancel { get; } = cancel;
        public LinkedListNode<Peer>? Node; // guarded by the transport's waiting list
        public volatile bool Dropped;

        /// <summary>Closes it to make room for a newer one.</summary>
        public void Drop()
        {
            Dropped = true;
            try { Cancel.Cancel(); } catch (ObjectDisposedException) { }
            Client.Dispose();
        }
    }
}
