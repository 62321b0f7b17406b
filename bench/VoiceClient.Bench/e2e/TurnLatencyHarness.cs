using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using VoiceClient.Audio;
using VoiceClient.Core;
using VoiceClient.Engine;
using VoiceClient.Engine.Audio;
using VoiceClient.Network;
using VoiceClient.Tool.Commands;
using VoiceService;

namespace VoiceClient.Bench;

/// <summary>
/// `-- turn [--turns N] [--transport audp|kcp|both]`: push-to-talk turns of the whole client (controller,
/// session client, audio engine on the virtual devices paced in real time, the app's 60 fps loop) against
/// the embedded service with no reply delay and speech paced in real time, through a relay that marks
/// when datagrams are on the wire. Per turn:
/// - release: the talk button released (StopTalking) → the stop-listening datagram on the wire;
/// - first audio: the reply's first audio datagram received → the first non-zero sample handed to the
///   output device (its floor is the playback's priming: it waits for 150 ms of buffered audio, which at
///   real-time pacing is the third 60 ms packet, 120 ms of wall time after the first);
/// - caption: the last sentence's first sample handed to the output device → its OnTextReceived.
/// Reports median and p95 of each, per transport.
/// </summary>
public sealed class TurnLatencyHarness : IBenchHarness
{
    /// <summary>Audio the playback buffers before it starts, and the length of one downlink packet.</summary>
    public const double PrimingAudioMs = 150, PacketMs = 60;
    /// <summary>Wall time from the first packet to the one that completes the priming, speech paced in real time.</summary>
    public static readonly double PrimingFloorMs = (Math.Ceiling(PrimingAudioMs / PacketMs) - 1) * PacketMs;
    public static readonly double FirstAudioTargetMs = PrimingFloorMs + 40;
    private static readonly string[] ReplySentences = { "好的。", "收到了。" };

    public string Name => "turn";
    public string Usage => "turn [--turns N (20)] [--transport audp|kcp|both]   release→stop on the wire, first audio→first sound, last sentence's sound→caption";

    public int Run(string[] args)
    {
        int turns = 20;
        string transport = "both";
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--turns") turns = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--transport") transport = args[i + 1];
        }
        Log.SetSinks(new ConsoleLogSink { MinimumLevel = LogLevel.Error });
        string dataDir = Directory.CreateTempSubdirectory("turn-bench").FullName;
        try
        {
            using var server = VoiceServer.StartEmbeddedAsync(dataDir, o =>
            {
                o.ReplySpeed = 1;
                o.UseEspeak = false;
                o.Faults.BrainDelayMs = 0;
            }, new ServiceEngines { Brain = new ShortBrain() }).GetAwaiter().GetResult();
            Console.WriteLine($"{turns} push-to-talk turns per transport against the embedded service (reply delay 0, speech paced in real time, replies of {ReplySentences.Length} sentences), app loop at {ControllerRunner.FrameRate} fps, output 48 kHz in blocks of 1024");
            int failed = 0;
            foreach (bool kcp in transport switch { "kcp" => new[] { true }, "audp" => new[] { false }, _ => new[] { false, true } })
                failed += RunTransport(server, kcp, turns);
            return failed == 0 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    private sealed class Turn
    {
        public int Tid;
        public long Release, StopOnWire, FirstAudioDatagram, FirstSound, LastSentenceSound, LastSentenceText;
        public int PacketsBeforeLast = -1, Packets;
    }

    private static int RunTransport(VoiceServer server, bool kcp, int turns)
    {
        string name = kcp ? "KCP" : "AUDP";
        using var relay = new TurnRelay(kcp ? server.KcpPort : server.AudpPort, kcp);
        var endpoints = server.ClientEndpoints;
        var calls = new RelayedCalls(new ConnectCalls(endpoints, new GatewayUdpClient(1000, 3)), relay.Port, kcp);
        var wav = WavFile.ToMono16k(WavFile.Read(Path.Combine(AppContext.BaseDirectory, "fixtures", "speech_16k.wav")));
        using var runner = new ControllerRunner(endpoints, calls, wav, TextWriter.Null, forceKcp: kcp);
        var app = runner.App;
        var audio = runner.Audio;
        var output = (VirtualOutputDevice)AudioSystem.Output!;
        int hostRate = output.SampleRate;
        var results = new List<Turn>();
        Turn? current = null;

        relay.Message = (uplink, at, m) =>
        {
            var t = Volatile.Read(ref current);
            if (t == null) return;
            var s = m.Span;
            if (uplink)
            {
                if (s.Length >= 9 && s[0] == Packets.TypeListen && s[5] == Packets.ListenStop && s[6] == t.Tid && t.StopOnWire == 0) t.StopOnWire = at;
                return;
            }
            if (s.Length <= 3 || s[0] != t.Tid) return;
            if (t.FirstAudioDatagram == 0) t.FirstAudioDatagram = at;
            int sentence = (s[1] << 8) | s[2];
            if (sentence == ReplySentences.Length - 1 && t.PacketsBeforeLast < 0) Volatile.Write(ref t.PacketsBeforeLast, t.Packets);
            t.Packets++;
        };
        output.BlockRendered += (block, channels) =>
        {
            var t = Volatile.Read(ref current);
            if (t == null) return;
            long now = Stopwatch.GetTimestamp();
            if (t.FirstSound == 0)
                foreach (float x in block)
                    if (x != 0f) { t.FirstSound = now; break; }
            // Each 60 ms packet decodes to 960 samples at 16 kHz: the last sentence starts at a known sample.
            int before = Volatile.Read(ref t.PacketsBeforeLast);
            if (before >= 0 && t.LastSentenceSound == 0 && audio.ConsumedSamples > (long)before * 960 * hostRate / 16000) t.LastSentenceSound = now;
        };
        app.OnTextReceived += (isUser, _, tid, index) =>
        {
            var t = current;
            if (!isUser && t != null && tid == t.Tid && index == ReplySentences.Length - 1 && t.LastSentenceText == 0) t.LastSentenceText = Stopwatch.GetTimestamp();
        };

        if (!runner.RunUntil(() => runner.IsConnected, 10))
        {
            Console.WriteLine($"{name}: not connected ({runner.Trace.LastStatus})");
            return 1;
        }
        runner.RunUntil(() => false, 0.5);
        for (int i = 0; i < turns; i++)
        {
            app.StartTalking(false);
            var t = new Turn { Tid = app.ActiveTalkId };
            Volatile.Write(ref current, t);
            // The file's first words, as a user holding the button would say them.
            runner.RunUntil(() => runner.PacketsEncoded >= 20, 3);
            t.Release = Stopwatch.GetTimestamp();
            app.StopTalking();
            bool ok = runner.RunUntil(() => runner.RepliesPlayed.Contains(t.Tid) && app.CurrentState == ChatState.Idle, 10);
            runner.RunUntil(() => false, 0.3);
            if (!ok) Console.WriteLine($"{name}: turn {t.Tid} did not end (state {app.CurrentState})");
            else results.Add(t);
        }
        Volatile.Write(ref current, null);

        Console.WriteLine($"{name}: {results.Count} of {turns} turns");
        Report("release -> stop-listening on the wire", results.Select(t => Ms(t.Release, t.StopOnWire)));
        var first = Report("first audio datagram -> first sound", results.Select(t => Ms(t.FirstAudioDatagram, t.FirstSound)));
        Report("last sentence's sound -> its caption", results.Select(t => Ms(t.LastSentenceSound, t.LastSentenceText)));
        Console.WriteLine($"  first audio: floor {PrimingFloorMs:0} ms of priming ({PrimingAudioMs:0} ms of audio buffered: packet {Math.Ceiling(PrimingAudioMs / PacketMs):0} of {PacketMs:0} ms at real-time pacing), target {FirstAudioTargetMs:0} ms: median {(first.Median <= FirstAudioTargetMs ? "within" : "over")}, p95 {(first.P95 <= FirstAudioTargetMs ? "within" : "over")}");
        return results.Count == turns ? 0 : 1;
    }

    private static double Ms(long from, long to) => from == 0 || to == 0 ? double.NaN : (to - from) * 1000.0 / Stopwatch.Frequency;

    private static (double Median, double P95) Report(string what, IEnumerable<double> values)
    {
        var v = values.Where(x => !double.IsNaN(x)).Order().ToArray();
        if (v.Length == 0)
        {
            Console.WriteLine($"  {what,-40} no samples");
            return (double.NaN, double.NaN);
        }
        double median = Percentile(v, 0.5), p95 = Percentile(v, 0.95);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,-40} median {1,7:0.0} ms   p95 {2,7:0.0} ms   min {3,7:0.0}   max {4,7:0.0}   n={5}",
            what, median, p95, v[0], v[^1], v.Length));
        return (median, p95);
    }

    private static double Percentile(double[] sorted, double p)
    {
        double rank = p * (sorted.Length - 1);
        int lo = (int)Math.Floor(rank), hi = (int)Math.Ceiling(rank);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }

    /// <summary>The real connect calls, with the gateway's voice ports pointed at the relay.</summary>
    private sealed class RelayedCalls : IConnectCalls
    {
        private readonly IConnectCalls inner;
        private readonly int port;
        private readonly bool kcp;

        public RelayedCalls(IConnectCalls inner, int port, bool kcp)
        {
            this.inner = inner;
            this.port = port;
            this.kcp = kcp;
        }

        public void InitDevice(string deviceJson) => inner.InitDevice(deviceJson);
        public SettingsMap? FetchUserConfig(string md5, SettingsMap? localConfig) => inner.FetchUserConfig(md5, localConfig);
        public List<string>? FetchUserSuggestions(string uuid, string md5) => inner.FetchUserSuggestions(uuid, md5);

        public string? GetServerInfo(string deviceJson)
        {
            var answer = inner.GetServerInfo(deviceJson);
            if (answer == null || JsonNode.Parse(answer) is not JsonObject root || root["data"] is not JsonObject data) return answer;
            data[kcp ? "port" : "audp_port"] = port;
            return root.ToJsonString();
        }
    }

    /// <summary>Replies of two short sentences, at once.</summary>
    private sealed class ShortBrain : IReplyBrain
    {
        public async IAsyncEnumerable<BrainOutput> ReplyAsync(BrainRequest request, [EnumeratorCancellation] CancellationToken cancel)
        {
            await Task.Yield();
            foreach (var s in ReplySentences) yield return BrainOutput.Sentence(s);
            yield return BrainOutput.Suggestions(new[] { "再说一次" });
        }
    }
}
