using System.Diagnostics;
using VoiceClient.Network;

namespace VoiceClient.Tests.E2e;

/// <summary>
/// What passes between the session client and its transport, both ways, as application messages. Uplink
/// messages are seen as the client hands them to the transport (main thread); downlink ones as the
/// transport delivers them, just before the client reads them (main thread too).
/// </summary>
public sealed class WireTap
{
    private readonly Stopwatch clock;

    public WireTap(Stopwatch clock) => this.clock = clock;

    /// <summary>(seconds since the rig started, the message).</summary>
    public List<(double At, byte[] Data)> Sent { get; } = new();
    public List<(double At, byte[] Data)> Received { get; } = new();

    /// <summary>
    /// Rewrites the downlink as a misbehaving service would: each received message becomes the messages
    /// returned (none drops it). Runs on the main thread, before the session client sees anything.
    /// </summary>
    public Func<byte[], IEnumerable<byte[]>>? Rewrite { get; set; }

    private Action<byte[]>? deliver;

    /// <summary>Delivers a downlink message of the test's own making, as if the service had sent it (main thread).</summary>
    public void Inject(byte[] message) => (deliver ?? throw new InvalidOperationException("no transport"))(message);

    internal void Attach(Action<byte[]> received) => deliver ??= m =>
    {
        OnReceive(m);
        received(m);
    };

    internal void Deliver(byte[] message, Action<byte[]> received)
    {
        foreach (var m in Rewrite?.Invoke(message) ?? new[] { message })
        {
            OnReceive(m);
            received(m);
        }
    }

    /// <summary>Raised for every uplink message the transport accepts (it is connected).</summary>
    public event Action<byte[]>? Uplink;
    /// <summary>Raised for every downlink message before the session client reads it.</summary>
    public event Action<byte[]>? Downlink;

    internal void OnSend(byte[] data, bool connected)
    {
        if (!connected) return;
        var copy = data.ToArray();
        Sent.Add((clock.Elapsed.TotalSeconds, copy));
        Uplink?.Invoke(copy);
    }

    internal void OnReceive(byte[] data)
    {
        Received.Add((clock.Elapsed.TotalSeconds, data.ToArray()));
        Downlink?.Invoke(data);
    }

    /// <summary>Uplink audio packets: first byte is the talk id (50 … 240).</summary>
    public IEnumerable<byte[]> SentAudio => Sent.Select(s => s.Data).Where(WireView.IsUplinkAudio);

    /// <summary>Talk ids of the start-listening packets sent, in order.</summary>
    public IEnumerable<int> StartsSent => Sent.Select(s => s.Data).Where(d => WireView.IsListen(d, start: true)).Select(d => (int)d[6]);

    public IEnumerable<int> StopsSent => Sent.Select(s => s.Data).Where(d => WireView.IsListen(d, start: false)).Select(d => (int)d[6]);

    /// <summary>Text chats sent: (talk id, text).</summary>
    public IEnumerable<(int Tid, string Text)> TextChatsSent => Sent.Select(s => s.Data)
        .Where(d => d.Length >= 9 && d[0] == Packets.TypeTtsText)
        .Select(d => ((int)d[6], System.Text.Encoding.UTF8.GetString(d, 9, d.Length - 9)));

    public int DownlinkCount(byte type) => Received.Count(r => r.Data.Length > 0 && r.Data[0] == type);
}

/// <summary>Reads the application packets the tests look at.</summary>
public static class WireView
{
    public static bool IsUplinkAudio(byte[] d) => d.Length >= 7 && d[0] >= 50;

    public static bool IsListen(byte[] d, bool start) =>
        d.Length >= 9 && d[0] == Packets.TypeListen && d[5] == (start ? Packets.ListenStart : Packets.ListenStop);

    /// <summary>The Opus bytes of an uplink audio packet.</summary>
    public static ReadOnlySpan<byte> UplinkOpus(byte[] d) => d.AsSpan(7);

    /// <summary>A downlink sentence text (0x06): talk id, index, text.</summary>
    public static bool TrySentence(byte[] d, out int tid, out int index, out string text)
    {
        tid = index = -1;
        text = "";
        if (d.Length < 5 || d[0] != Packets.TypeTtsText) return false;
        tid = d[1];
        index = (d[2] << 8) | d[3];
        text = System.Text.Encoding.UTF8.GetString(d, 4, d.Length - 4);
        return true;
    }

    /// <summary>Downlink audio: talk id, sentence index; end marker when exactly 3 bytes.</summary>
    public static bool TryAudio(byte[] d, out int tid, out int index, out bool end)
    {
        tid = index = -1;
        end = false;
        if (d.Length < 3 || d[0] < 50) return false;
        tid = d[0];
        index = (d[1] << 8) | d[2];
        end = d.Length == 3;
        return true;
    }
}

/// <summary>The real KCP transport with a tap on its messages.</summary>
public sealed class TappedKcp : IKcpTransport, IDisposable
{
    private readonly KcpTransportAdapter inner = new();
    private readonly WireTap tap;

    public TappedKcp(WireTap tap)
    {
        this.tap = tap;
        inner.OnConnected += () => OnConnected?.Invoke();
        inner.OnReceived += m => tap.Deliver(m, Received);
        tap.Attach(Received);
        inner.OnDisconnected += m => OnDisconnected?.Invoke(m);
        inner.OnRawUdpError += (c, m) => OnRawUdpError?.Invoke(c, m);
    }

    private void Received(byte[] m) => OnReceived?.Invoke(m);

    public event Action? OnConnected;
    public event Action<byte[]>? OnReceived;
    public event Action<string>? OnDisconnected;
    public event Action<int, string>? OnRawUdpError;
    public bool IsConnected => inner.IsConnected;
    public void Connect(string host, int port, uint conv) => inner.Connect(host, port, conv);

    public void Send(byte[] data)
    {
        tap.OnSend(data, inner.IsConnected);
        inner.Send(data);
    }

    public void Stop() => inner.Stop();
    public void Dispose() => inner.Dispose();
}

/// <summary>The real AUDP transport with a tap on its messages.</summary>
public sealed class TappedAudp : IAudpTransport, IDisposable
{
    private readonly AudpTransportAdapter inner = new();
    private readonly WireTap tap;

    public TappedAudp(WireTap tap)
    {
        this.tap = tap;
        inner.OnConnected += () => OnConnected?.Invoke();
        inner.OnReceived += m => tap.Deliver(m, Received);
        tap.Attach(Received);
        inner.OnDisconnected += m => OnDisconnected?.Invoke(m);
        inner.OnRawUdpError += (c, m) => OnRawUdpError?.Invoke(c, m);
        inner.OnHelloFailed += g => OnHelloFailed?.Invoke(g);
    }

    private void Received(byte[] m) => OnReceived?.Invoke(m);

    public event Action? OnConnected;
    public event Action<byte[]>? OnReceived;
    public event Action<string>? OnDisconnected;
    public event Action<int, string>? OnRawUdpError;
    public event Action<int>? OnHelloFailed;
    public bool IsConnected => inner.IsConnected;
    public void Connect(string host, int port, int userId, int cookie) => inner.Connect(host, port, userId, cookie);
    public void NoteHelloWatchGen(int gen) => inner.NoteHelloWatchGen(gen);

    public void Send(byte[] data)
    {
        tap.OnSend(data, inner.IsConnected);
        inner.Send(data);
    }

    public void Stop() => inner.Stop();
    public void Dispose() => inner.Dispose();
}
