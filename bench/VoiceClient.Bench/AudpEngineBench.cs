using BenchmarkDotNet.Attributes;
using VoiceClient.Network;

namespace VoiceClient.Bench;

/// <summary>
/// Cost of one AUDP step in the engine, with allocations: `-- --filter *AudpEngineBench*`.
/// A received message should allocate only its delivered copy; sending media nothing at all; a control
/// round trip only the copy kept for retransmission.
/// </summary>
[MemoryDiagnoser]
public class AudpEngineBench
{
    private const int Cookie = 0x1234567;
    private AudpEngine sender = null!;
    private AudpEngine receiver = null!;
    private byte[] media = null!;
    private byte[] control = null!;
    private byte[] inbound = null!;
    private byte[] ack = null!;
    private int seq;
    private long now;
    private byte[]? last;

    [Params(60, 400)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        sender = new AudpEngine(_ => { });
        sender.Open(7, Cookie);
        sender.Connected = true;
        receiver = new AudpEngine(_ => { }) { Delivered = m => last = m };
        receiver.Open(7, Cookie);
        receiver.Connected = true;
        media = new byte[Size];
        media[0] = 60;
        control = new byte[Size];
        control[0] = 0x20;
        inbound = AudpCodec.Pack(7, Cookie, 1, 60, media, 0);
        ack = new byte[AudpCodec.HeaderSize];
    }

    [Benchmark]
    public void SendMedia() => sender.Send(media, now++);

    [Benchmark]
    public byte[]? ReceiveMedia()
    {
        // Consecutive numbers, so every datagram passes the duplicate and media checks.
        AudpCodec.WriteI32(inbound, 12, ++seq);
        receiver.Receive(inbound, now++);
        return last;
    }

    [Benchmark]
    public void ControlRoundTrip()
    {
        int s = sender.TxSeq;
        sender.Send(control, now);
        AudpCodec.PackAckInto(ack, 7, Cookie, s, 0x20);
        sender.Receive(ack, now);
        sender.Tick(now += 20);
    }

    [Benchmark]
    public bool ParseHeader() => AudpCodec.TryParse(inbound.AsSpan(), out AudpCodec.Fields _, out _);
}
