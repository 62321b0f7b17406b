using System.Net;
using System.Net.Sockets;
using VoiceClient.Network;

namespace VoiceService.Tests;

/// <summary>A KCP client whose MTU is larger than ours (1500, as on Ethernet) is served like any other.</summary>
[Collection("Engine")]
public class KcpPeerMtuTests
{
    [Theory]
    [InlineData(1400, 1376)]
    [InlineData(1500, 1476)]
    public async Task AFirstMessageInOneLargerSegmentIsTakenAndAnswered(int mtu, int length)
    {
        await using var rs = await RunningService.StartAsync();
        using var known = new TestClient(rs.Server, false);
        known.Lookup();
        uint conv = (uint)known.ClientId;

        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Connect(new IPEndPoint(IPAddress.Loopback, rs.Server.KcpPort));
        var kcp = new KcpEngine(conv, d => socket.Send(d));
        kcp.SetNoDelay(1, 20, 2, 1);
        kcp.SetMtu(mtu);
        // Not a hello: the service takes it and answers "say hello first" (error 1). Before, a segment over
        // our own 1376 bytes was dropped unread from a peer without a hello, so such a client never got in.
        var message = new byte[length];
        message[0] = 0x07;
        Assert.Equal(0, kcp.Send(message));
        kcp.Update(0);

        // Acks (KCP segments) may come first; the answer is the raw error datagram.
        var buffer = new byte[2048];
        int code = -1;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (code < 0 && watch.ElapsedMilliseconds < 3000)
        {
            if (!socket.Poll(100_000, SelectMode.SelectRead)) { kcp.Update((uint)watch.ElapsedMilliseconds); continue; }
            int n = socket.Receive(buffer);
            if (!KcpManagerProbe.IsRawError(buffer.AsSpan(0, n), conv, out code)) kcp.Input(buffer.AsSpan(0, n));
        }
        Assert.Equal(1, code);
    }
}

internal static class KcpManagerProbe
{
    /// <summary>A raw error datagram: 0xFF, code, length, text (and not a segment of this conversation).</summary>
    public static bool IsRawError(ReadOnlySpan<byte> d, uint conv, out int code)
    {
        code = -1;
        if (d.Length >= 24 && System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(d) == conv) return false;
        if (d.Length < 2 || d[0] != 0xFF) return false;
        code = d[1];
        return true;
    }
}
