using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using VoiceClient.Engine;
using VoiceClient.Network;
using VoiceClient.Tool.Commands;
using VoiceService;

namespace VoiceClient.Tests.Network;

/// <summary>One embedded voice service for a test class: fast replies, the built-in voice, faults reset per test.</summary>
public sealed class EmbeddedServiceFixture : IAsyncLifetime
{
    public string DataDir { get; } = Directory.CreateTempSubdirectory("session-it").FullName;
    public VoiceServer Server { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Server = await VoiceServer.StartEmbeddedAsync(DataDir, o =>
        {
            o.ReplySpeed = 25;
            o.UseEspeak = false;
            // The turns are synthetic buzz, which a real recogniser would take for words.
            o.Asr = "describe";
        });
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public void ResetFaults() => Server.Faults.Reset();
}

/// <summary>A bound UDP socket that never answers: a gateway or voice port that has gone silent.</summary>
internal sealed class SilentPort : IDisposable
{
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);

    public SilentPort() => socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));

    public int Port => ((IPEndPoint)socket.LocalEndPoint!).Port;

    public void Dispose() => socket.Dispose();
}

/// <summary>A real transport whose sent packets are recorded with the client's talk id at the moment of sending.</summary>
internal sealed class RecordingKcp : IKcpTransport, IDisposable
{
    private readonly KcpTransportAdapter inner = new();
    public readonly List<byte[]> Sent = new();

    public RecordingKcp()
    {
        inner.OnConnected += () => OnConnected?.Invoke();
        inner.OnReceived += m => OnReceived?.Invoke(m);
        inner.OnDisconnected += m => OnDisconnected?.Invoke(m);
        inner.OnRawUdpError += (c, m) => OnRawUdpError?.Invoke(c, m);
    }

    public event Action? OnConnected;
    public event Action<byte[]>? OnReceived;
    public event Action<string>? OnDisconnected;
    public event Action<int, string>? OnRawUdpError;
    public bool IsConnected => inner.IsConnected;
    public void Connect(string host, int port, uint conv) => inner.Connect(host, port, conv);
    public void Send(byte[] data)
    {
        if (inner.IsConnected) lock (Sent) Sent.Add(data.ToArray());
        inner.Send(data);
    }
    public void Stop() => inner.Stop();
    public void Dispose() => inner.Dispose();
}

internal sealed class RecordingAudp : IAudpTransport, IDisposable
{
    private readonly AudpTransportAdapter inner = new();
    public readonly List<byte[]> Sent = new();

    public RecordingAudp()
    {
        inner.OnConnected += () => OnConnected?.Invoke();
        inner.OnReceived += m => OnReceived?.Invoke(m);
        inner.OnDisconnected += m => OnDisconnected?.Invoke(m);
        inner.OnRawUdpError += (c, m) => OnRawUdpError?.Invoke(c, m);
        inner.OnHelloFailed += g => OnHelloFailed?.Invoke(g);
    }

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
        if (inner.IsConnected) lock (Sent) Sent.Add(data.ToArray());
        inner.Send(data);
    }
    public void Stop() => inner.Stop();
    public void Dispose() => inner.Dispose();
}

/// <summary>Connect calls that rewrite the gateway's answer (a port that has gone silent, say).</summary>
internal sealed class RewritingCalls : IConnectCalls
{
    private readonly IConnectCalls inner;
    private readonly Func<string?, string?> rewrite;

    public RewritingCalls(IConnectCalls inner, Func<string?, string?> rewrite)
    {
        this.inner = inner;
        this.rewrite = rewrite;
    }

    public void InitDevice(string deviceJson) => inner.InitDevice(deviceJson);
    public SettingsMap? FetchUserConfig(string md5, SettingsMap? localConfig) => inner.FetchUserConfig(md5, localConfig);
    public List<string>? FetchUserSuggestions(string uuid, string md5) => inner.FetchUserSuggestions(uuid, md5);
    public string? GetServerInfo(string deviceJson) => rewrite(inner.GetServerInfo(deviceJson));
}

/// <summary>
/// The real session client on real transports against the embedded service, with a ledger of the turns a
/// test made: every uplink packet is checked against the turn its talk id names, and every downlink
/// callback against the turn that was current when it arrived.
/// </summary>
internal sealed class LiveSession : IDisposable
{
    public const int FrameRate = 200;
    private readonly Dictionary<int, Turn> turns = new();
    private readonly List<string> misrouted = new();
    private readonly LogScope log = new();
    private int currentTid = -1;

    public SessionRunner Runner { get; }
    public NetworkClient Client => Runner.Client;
    public RecordingKcp Kcp { get; } = new();
    public RecordingAudp Audp { get; } = new();
    public ServiceEndpoints Endpoints { get; }
    public List<string> Lines { get; } = new();
    public IReadOnlyList<string> LogLines => log.Lines;
    public IReadOnlyList<string> Statuses => Lines.Where(l => l.StartsWith("status ")).Select(l => l[7..]).ToList();

    private sealed record Turn(string? Text, HashSet<string> Frames);

    /// <param name="configureCalls">Wraps the real connect calls (short gateway and HTTP time-outs) when given.</param>
    public LiveSession(VoiceServer server, bool kcp, Func<IConnectCalls, IConnectCalls>? configureCalls = null,
        ServiceEndpoints? endpoints = null, int gatewayTimeoutMs = 1000, int apiTimeoutMs = 2000)
    {
        Endpoints = endpoints ?? server.ClientEndpoints;
        IConnectCalls calls = new ConnectCalls(Endpoints, new GatewayUdpClient(gatewayTimeoutMs, 2), apiTimeoutMs);
        if (configureCalls != null) calls = configureCalls(calls);
        Runner = new SessionRunner(new SessionRunOptions
        {
            Endpoints = Endpoints,
            ForceKcp = kcp,
            FrameRate = FrameRate,
            Calls = calls,
            Kcp = Kcp,
            Audp = Audp,
        });
        Runner.LineWritten += Lines.Add;
        Runner.TurnEvent += OnTurnEvent;
    }

    private void OnTurnEvent(string kind, int tid)
    {
        // With the previous reply not kept, the client lets through only the current turn's audio and texts.
        // Suggestions, intents and reasoning name their own turn and may come late, but must name a real one
        // (the HTTP suggestions of the connect sequence carry -1).
        if (kind is "suggestions" or "intent" or "reasoning")
        {
            if (!turns.ContainsKey(tid) && !(kind == "suggestions" && tid == -1)) misrouted.Add($"{kind} of talk id {tid}, which no turn used");
            return;
        }
        if (tid != currentTid) misrouted.Add($"{kind} of talk id {tid} while turn {currentTid} is current");
    }

    public bool Connect(double seconds = 8) => Runner.Connect(seconds);

    public bool RunUntil(Func<bool> done, double seconds) => Runner.RunUntil(done, seconds);

    public int TextTurn(string text)
    {
        int tid = Runner.BeginTurn();
        currentTid = tid;
        turns[tid] = new Turn(text, new HashSet<string>());
        Client.SendTextChat(text, -1);
        return tid;
    }

    /// <summary>Registers a spoken turn's frames and returns its talk id; the caller sends them.</summary>
    public int BeginSpokenTurn(IReadOnlyList<byte[]> frames)
    {
        int tid = Runner.BeginTurn();
        currentTid = tid;
        turns[tid] = new Turn(null, frames.Select(Convert.ToBase64String).ToHashSet());
        return tid;
    }

    /// <summary>A push-to-talk turn at real-time pace.</summary>
    public int SpokenTurn(IReadOnlyList<byte[]> frames)
    {
        int tid = BeginSpokenTurn(frames);
        Client.StartConversation(false);
        var uplink = new PacedUplink(frames, SessionAudio.FrameSeconds);
        RunUntil(() =>
        {
            uplink.SendDue(Clock(), f => Client.SendAudio(f, -1));
            return uplink.Finished;
        }, frames.Count * SessionAudio.FrameSeconds + 2);
        Client.StopConversation();
        return tid;
    }

    public static double Clock() => EngineTime.RealtimeSinceStartup;

    /// <summary>
    /// Waits until the reply of a turn is over: its end of audio, or (where the end marker may be lost) its
    /// suggestions; then reports it played, as the app does when its playback ends.
    /// </summary>
    public bool WaitReply(int tid, double seconds, bool suggestionsWillDo = false)
    {
        bool over = RunUntil(() => Runner.ReplyEnded(tid) || (suggestionsWillDo && Runner.SuggestedTalks.Contains(tid)), seconds);
        if (over) Client.SendPlaybackFinished(tid);
        return over;
    }

    public IEnumerable<byte[]> SentPackets()
    {
        lock (Kcp.Sent) lock (Audp.Sent) return Kcp.Sent.Concat(Audp.Sent).ToList();
    }

    /// <summary>
    /// No uplink audio or text under another turn's talk id, no downlink callback of another turn, the
    /// client in a settled state and no error in the log.
    /// </summary>
    public void AssertConsistent()
    {
        Assert.Empty(misrouted);
        foreach (var p in SentPackets())
        {
            if (p[0] >= 50)
            {
                Assert.True(p.Length >= 7, "short audio packet");
                Assert.True(turns.TryGetValue(p[0], out var turn), $"audio under talk id {p[0]}, which no turn used");
                string frame = Convert.ToBase64String(p, 7, p.Length - 7);
                Assert.True(turn!.Frames.Contains(frame), $"audio of another turn sent under talk id {p[0]}");
            }
            else if (p[0] == Packets.TypeTtsText)
            {
                int n = BinaryPrimitives.ReadUInt16LittleEndian(p.AsSpan(7));
                string text = Encoding.UTF8.GetString(p, 9, n);
                Assert.True(turns.TryGetValue(p[6], out var turn) && turn.Text == text, $"text \"{text}\" sent under talk id {p[6]}");
            }
            else if (p[0] == Packets.TypeListen)
            {
                Assert.True(turns.TryGetValue(p[6], out var turn) && turn.Text == null, $"listening turn under talk id {p[6]}, which is no spoken turn");
            }
        }
        Assert.DoesNotContain(log.Errors, e => !e.StartsWith("[GatewayUdpClient]") && !e.Contains("Get Server Failed"));
    }

    public int Count(Func<byte[], bool> which) => SentPackets().Count(which);

    /// <summary>The statuses and the end of the log, for a failure message.</summary>
    public string Story(int lines = 40) =>
        string.Join(" / ", Statuses) + "\n" + string.Join("\n", log.Lines.TakeLast(lines));

    public void Dispose()
    {
        Runner.Dispose();
        Kcp.Dispose();
        Audp.Dispose();
        log.Dispose();
    }
}

/// <summary>Generated 16 kHz speech-like audio and its uplink frames.</summary>
internal static class TestSpeech
{
    /// <summary>
    /// A buzz at <paramref name="pitchHz"/> with harmonics, swelling four times a second but never quiet, so
    /// the service takes it for a voice even when it arrives during a reply; whole 60 ms frames.
    /// </summary>
    public static float[] Voice(double seconds, double pitchHz = 140, double levelDb = -12)
    {
        int frames = (int)Math.Round(seconds / SessionAudio.FrameSeconds);
        var pcm = new float[frames * SessionAudio.FrameSamples];
        double amp = Math.Pow(10, levelDb / 20) * 0.9;
        for (int i = 0; i < pcm.Length; i++)
        {
            double t = i / 16000.0;
            double buzz = Math.Sin(2 * Math.PI * pitchHz * t) + 0.5 * Math.Sin(4 * Math.PI * pitchHz * t) + 0.3 * Math.Sin(10 * Math.PI * pitchHz * t);
            double syllable = 0.75 + 0.25 * Math.Sin(2 * Math.PI * 4 * t);
            pcm[i] = (float)(buzz * syllable * amp / 1.8);
        }
        return pcm;
    }

    public static List<byte[]> Frames(double seconds, double pitchHz = 140) => SessionAudio.EncodeUplink(Voice(seconds, pitchHz));
}
