using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using VoiceClient.Network;
using VoiceService;

namespace VoiceService.Tests;

/// <summary>
/// Opening a hello (hash and decryption of up to 64 KB) is the dearest thing a stranger can ask of the
/// service: what it may cost is bounded per address and in all, so a flood of hellos that do not open
/// cannot take the receive thread that live sessions share.
/// </summary>
[Collection("Engine")]
public class HelloCostTests
{
    /// <summary>A hello whose client id matches its header (so it gets as far as being opened) but that seals nothing.</summary>
    private static byte[] BogusHello(bool audp, int clientId, int sealedBytes)
    {
        var sealedHello = new byte[sealedBytes];
        new Random(clientId).NextBytes(sealedHello);
        var message = TestClient.HelloPacket(clientId, sealedHello);
        if (audp) return AudpCodec.Pack(clientId, 1234, 1, AudpCodec.TypeHello, message, AudpCodec.Reliable);
        // One KCP push of sn 0, in one segment (a message of one fragment).
        var seg = new byte[KcpEngine.Overhead + message.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(seg, (uint)clientId);
        seg[4] = KcpEngine.CmdPush;
        BinaryPrimitives.WriteUInt16LittleEndian(seg.AsSpan(6), 128);
        BinaryPrimitives.WriteUInt32LittleEndian(seg.AsSpan(20), (uint)message.Length);
        message.CopyTo(seg, KcpEngine.Overhead);
        return seg;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task HellosThatDoNotOpenCostABoundedShareAndLiveSessionsGoOn(bool audp)
    {
        const int SealedBytes = 1000;
        await using var rs = await RunningService.StartAsync(o =>
        {
            // About four hellos of this size a second from one address, eight at once.
            o.Limits.HelloBytesPerSecondPerSource = 4 * (SealedBytes + 9 + o.Limits.HelloCheckOverhead);
        });
        var s = rs.Server;
        using var live = new TestClient(s, audp);
        live.Open();
        var gate = audp ? s.Audp.Hellos : s.Kcp.Hellos;
        long opened0 = gate.Opened;

        // The flood comes from an address of its own; for KCP from new ports too (a peer holds one hello), of a known conversation.
        using var stranger = new TestClient(s, audp);
        stranger.Lookup();
        var hello = BogusHello(audp, stranger.ClientId, SealedBytes);
        var to = new IPEndPoint(IPAddress.Loopback, audp ? s.AudpPort : s.KcpPort);
        var sw = Stopwatch.StartNew();
        const int Sent = 300;
        for (int i = 0; i < Sent; i++)
        {
            using var sock = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            sock.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.3"), 0));
            sock.SendTo(hello, to);
        }
        Assert.True(Poll.Until(() => s.Counters.HellosRejected >= Sent / 2, 5000), "rejected " + s.Counters.HellosRejected);
        double seconds = sw.Elapsed.TotalSeconds;
        long opened = gate.Opened - opened0;
        Assert.InRange(opened, 1, (long)(8 + 4 * (seconds + 1)));

        // The live session needs no hello; a new client from another address has its own share.
        live.Say(51, "你好");
        Assert.NotEmpty(live.WaitReply(51).Sentences);
        using var next = new TestClient(s, audp);
        next.Open();
        next.Say(52, "你好");
        Assert.NotEmpty(next.WaitReply(52).Sentences);
    }
}
