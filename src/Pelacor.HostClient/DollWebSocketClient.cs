using System.Net.WebSockets;

namespace Pelacor.HostClient;

/// <summary>
/// Connects to a doll that serves the WebSocket host channel (started with "--host ws"): each
/// message and each callback is one text message. The token goes in the upgrade request as
/// "Authorization: Bearer TOKEN". A doll that refuses the connection (wrong token, another host
/// connected) closes it with a reason, reported through <see cref="DollClient.Disconnected"/>.
/// Construct, subscribe, then <see cref="ConnectAsync"/>.
/// </summary>
public sealed class DollWebSocketClient : DollClient
{
    private readonly ClientWebSocket _socket = new();
    private readonly Uri _uri;
    private readonly SemaphoreSlim _sendGate = new(1, 1);
    private readonly CancellationTokenSource _stop = new();
    private Task _receiver = Task.CompletedTask;

    /// <summary>A client for the doll at <paramref name="uri"/>; nothing is sent until <see cref="ConnectAsync"/>.</summary>
    public DollWebSocketClient(Uri uri, string? token)
    {
        ArgumentNullException.ThrowIfNull(uri);
        _uri = uri;
        if (token is not null) _socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
        _socket.Options.KeepAliveInterval = TimeSpan.FromSeconds(20);
    }

    /// <summary>The close code the doll gave, once it closed the connection.</summary>
    public WebSocketCloseStatus? CloseStatus => _socket.CloseStatus;

    /// <summary>Opens the connection; subscribe first, so that the callbacks waiting for a host (start-up ones included) are not missed.</summary>
    public async Task ConnectAsync(CancellationToken cancel = default)
    {
        MarkStarted();
        await _socket.ConnectAsync(_uri, cancel).ConfigureAwait(false);
        _receiver = Task.Run(ReceiveLoop);
    }

    /// <inheritdoc />
    public override Task SendRawAsync(ReadOnlyMemory<byte> message, CancellationToken cancel = default) =>
        SendAsync(message, WebSocketMessageType.Text, cancel);

    /// <summary>Sends bytes as one binary message (which the doll refuses with an error reply).</summary>
    public Task SendBinaryAsync(ReadOnlyMemory<byte> message, CancellationToken cancel = default) =>
        SendAsync(message, WebSocketMessageType.Binary, cancel);

    private async Task SendAsync(ReadOnlyMemory<byte> message, WebSocketMessageType type, CancellationToken cancel)
    {
        ThrowIfNotConnected();
        await _sendGate.WaitAsync(cancel).ConfigureAwait(false);
        try { await _socket.SendAsync(message, type, true, cancel).ConfigureAwait(false); }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException) { throw Lost(e); }
        finally { _sendGate.Release(); }
    }

    private async Task ReceiveLoop()
    {
        var buffer = new byte[64 * 1024];
        var message = new MemoryStream();
        string reason = "connection lost";
        try
        {
            while (true)
            {
                var r = await _socket.ReceiveAsync(buffer.AsMemory(), _stop.Token).ConfigureAwait(false);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    reason = _socket.CloseStatusDescription is { Length: > 0 } d ? d : "closed by the doll";
                    try { await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).ConfigureAwait(false); }
                    catch (WebSocketException) { }
                    break;
                }
                if (r.EndOfMessage && message.Length == 0)
                {
                    OnReceived(buffer.AsSpan(0, r.Count));
                    continue;
                }
                message.Write(buffer, 0, r.Count);
                if (!r.EndOfMessage) continue;
                OnReceived(message.GetBuffer().AsSpan(0, (int)message.Length));
                message.SetLength(0);
            }
        }
        catch (OperationCanceledException) { reason = "closed by the host"; }
        catch (WebSocketException e) { reason = e.Message; }
        OnDisconnected(reason);
    }

    /// <summary>Closes the connection politely.</summary>
    public async Task CloseAsync(CancellationToken cancel = default)
    {
        if (!IsStarted) return;
        if (_socket.State == WebSocketState.Open)
        {
            try { await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", cancel).ConfigureAwait(false); }
            catch (WebSocketException) { }
        }
        try { await _receiver.WaitAsync(TimeSpan.FromSeconds(5), cancel).ConfigureAwait(false); }
        catch (TimeoutException) { await _stop.CancelAsync().ConfigureAwait(false); }
    }

    /// <inheritdoc />
    public override async ValueTask DisposeAsync()
    {
        await CloseAsync().ConfigureAwait(false);
        _socket.Dispose();
        _stop.Dispose();
        _sendGate.Dispose();
    }
}
