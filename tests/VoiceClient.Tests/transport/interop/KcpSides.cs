/*
 * Wraps both engines in one interface so that tests can put either one on either end of a link.
 * KcpSides.Create picks the wrapper, whose constructor applies a KcpSettings before the first
 * call; after that the members pass straight through to the engine. A zero window or MTU in the
 * settings stands for the engine's default, and Interval takes effect only together with Fast.
 */
using VoiceClient.Network;

namespace VoiceClient.Tests.Transport.Interop;

/// <summary>Engine settings for one side of a test: null leaves the engine's default.</summary>
public sealed record KcpSettings(bool Fast = false, int SendWindow = 0, int ReceiveWindow = 0, bool Stream = false, int Mtu = 0, int Interval = 10)
{
    public static readonly KcpSettings Default = new();
    /// <summary>nodelay 1, interval 10, resend 2, no congestion window.</summary>
    public static readonly KcpSettings Quick = new(Fast: true);
    /// <summary>What the client's transport and the voice service configure.</summary>
    public static readonly KcpSettings Client = new(Fast: true, SendWindow: 64, ReceiveWindow: 128, Mtu: 1400, Interval: 20);

    /// <summary>
    /// "default" has no arm of its own and reaches Default through the fallback, as does any name
    /// not listed.
    /// </summary>
    public static KcpSettings Named(string name) => name switch
    {
        "fast" => Quick,
        "client" => Client,
        _ => Default,
    };
}

/// <summary>One engine behind a common face, so a test can put either engine on either end.</summary>
public interface IKcpSide
{
    string Name { get; }
    int Input(ReadOnlySpan<byte> datagram);
    void Update(uint now);
    uint Check(uint now);
    int Send(ReadOnlySpan<byte> data);
    /// <summary>
    /// A negative result means no complete message is waiting; zero is a waiting message without
    /// content.
    /// </summary>
    int PeekSize();
    int Receive(Span<byte> destination);
    int WaitSend { get; }
}

public enum Engine { Ours, Reference }

public static class KcpSides
{
    public static IKcpSide Create(Engine engine, uint conv, KcpSettings s, Action<byte[]> output) => engine switch
    {
        Engine.Ours => new OursSide(conv, s, output),
        _ => new ReferenceSide(conv, s, output),
    };

    /// <summary>Takes every complete message out of a side.</summary>
    public static void Drain(IKcpSide side, List<byte[]> into)
    {
        // Stops only on a negative size, so empty messages are collected too. A Receive that
        // disagrees with the preceding PeekSize throws, because the buffer was sized from it.
        while (true)
        {
            int size = side.PeekSize();
            if (size < 0) return;
            var m = new byte[size];
            int n = side.Receive(m);
            if (n != size) throw new InvalidOperationException($"{side.Name}: receive returned {n} after peek {size}");
            into.Add(m);
        }
    }
}

public sealed class OursSide : IKcpSide
{
    public OursSide(uint conv, KcpSettings s, Action<byte[]> output)
    {
        // ToArray gives the callback an array of its own, which tests may keep after the call
        // returns.
        Kcp = new KcpEngine(conv, d => output(d.ToArray()));
        if (s.Fast) Kcp.SetNoDelay(1, s.Interval, 2, 1);
        // One call sets both windows, so a setting with only one of them passes zero for the
        // other.
        if (s.SendWindow > 0 || s.ReceiveWindow > 0) Kcp.SetWindowSize(s.SendWindow, s.ReceiveWindow);
        if (s.Mtu > 0) Kcp.SetMtu(s.Mtu);
        Kcp.StreamMode = s.Stream;
    }

    /// <summary>
    /// Exposed beside the interface so that a test can read engine state the interface does not
    /// offer, such as the retransmission timeout.
    /// </summary>
    public KcpEngine Kcp { get; }
    public string Name => "ours";
    public int Input(ReadOnlySpan<byte> datagram) => Kcp.Input(datagram);
    public void Update(uint now) => Kcp.Update(now);
    public uint Check(uint now) => Kcp.Check(now);
    public int Send(ReadOnlySpan<byte> data) => Kcp.Send(data);
    public int PeekSize() => Kcp.PeekSize();
    public int Receive(Span<byte> destination) => Kcp.Receive(destination);
    public int WaitSend => Kcp.WaitSend;
}

public sealed class ReferenceSide : IKcpSide
{
    public ReferenceSide(uint conv, KcpSettings s, Action<byte[]> output)
    {
        Kcp = new ReferenceKcp(conv, output);
        if (s.Fast) Kcp.NoDelay(1, s.Interval, 2, 1);
        // Called even when both values are zero, so keeping the defaults in that case relies on
        // how WndSize treats zero.
        Kcp.WndSize(s.SendWindow, s.ReceiveWindow);
        if (s.Mtu > 0) Kcp.SetMtu(s.Mtu);
        Kcp.Stream = s.Stream;
    }

    public ReferenceKcp Kcp { get; }
    public string Name => "reference";
    public int Input(ReadOnlySpan<byte> datagram) => Kcp.Input(datagram);
    public void Update(uint now) => Kcp.Update(now);
    public uint Check(uint now) => Kcp.Check(now);
    public int Send(ReadOnlySpan<byte> data) => Kcp.Send(data);
    public int PeekSize() => Kcp.PeekSize();
    public int Receive(Span<byte> destination) => Kcp.Receive(destination);
    public int WaitSend => Kcp.WaitSend;
}
