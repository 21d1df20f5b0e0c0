using System.Net.Sockets;

namespace Pelacor.App.Tests;

/// <summary>
/// A WebSocket peer at the byte level, for the peers a real client library would never be: one
/// that stops half-way through its upgrade request, one that never reads (so never answers a
/// ping), one that floods without taking its callbacks.
/// </summary>
public sealed class RawPeer : IDisposable
{
    private readonly TcpClient _tcp = new();

    private RawPeer() { }

    public NetworkStream Stream => _tcp.GetStream();

    /// <summary>Connects and sends the first line of an upgrade request, and no more.</summary>
    public static async Task<RawPeer> HalfOpenAsync(int port)
    {
        var peer = new RawPeer();
        await peer._tcp.ConnectAsync("127.0.0.1", port);
        await peer.Stream.WriteAsync("GET / HTTP/1.1\r\nHost: 127.0.0.1\r\n"u8.ToArray());
        return peer;
    }

    /// <summary>Connects and completes the upgrade with the token; returns once the answer's head is read.</summary>
    public static async Task<RawPeer> OpenAsync(int port, string token)
    {
        var peer = new RawPeer();
        await peer._tcp.ConnectAsync("127.0.0.1", port);
        var head = $"GET / HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
                   $"Sec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 13\r\nAuthorization: Bearer {token}\r\n\r\n";
        await peer.Stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        var answer = new StringBuilder();
        var one = new byte[1];
        while (!answer.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await peer.Stream.ReadAsync(one).AsTask().WaitAsync(DollRun.Patience) == 0) throw new IOException("closed during the upgrade");
            answer.Append((char)one[0]);
        }
        if (!answer.ToString().StartsWith("HTTP/1.1 101", StringComparison.Ordinal)) throw new IOException("not upgraded: " + answer);
        return peer;
    }

    /// <summary>One text frame, masked with a zero key (which leaves the payload as it is).</summary>
    public async Task SendTextAsync(byte[] payload)
    {
        var head = new List<byte> { 0x81 };
        if (payload.Length < 126) head.Add((byte)(0x80 | payload.Length));
        else if (payload.Length <= ushort.MaxValue) head.AddRange([0x80 | 126, (byte)(payload.Length >> 8), (byte)payload.Length]);
        else
        {
            head.Add(0x80 | 127);
            for (int shift = 56; shift >= 0; shift -= 8) head.Add((byte)((long)payload.Length >> shift));
        }
        head.AddRange([0, 0, 0, 0]);
        await Stream.WriteAsync(head.ToArray());
        await Stream.WriteAsync(payload);
    }

    public void Dispose() => _tcp.Dispose();
}
