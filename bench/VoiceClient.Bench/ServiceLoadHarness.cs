/*
 * Measures how steadily the voice service paces reply audio as more clients talk at once, and what
 * CPU the host spends on it. Run works through the client counts in order; for each, RunStep
 * starts a new host process, opens the clients, runs each on its own thread and reduces their
 * timing errors to one StepResult. Within a LoadClient, Run sends turns while the transport
 * delivers replies to OnMessage, and the two meet through expectTid, replyEnd and the counters
 * under gate. Open must succeed before Run, and results are read after the threads have joined.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Concentus;
using Concentus.Enums;
using VoiceClient.Engine;
using VoiceClient.Network;

namespace VoiceClient.Bench;

/// <summary>
/// `-- service-load [--clients 10,25,50,100] [--seconds 20] [--transport audp|kcp]`: N simulated clients
/// against the voice service running as its own process (the host program, real-time pacing). Each client
/// says hello, then repeats: a 1.2 s spoken turn, and while the reply streams back a quiet speculative turn
/// (uplink keeps flowing every 60 ms, and the echo veto keeps the reply going). For every client the p99
/// of |arrival(k) − arrival(0) − k × 60 ms| over the speech frames of each reply is taken; a step passes
/// when every client's p99 is within 20 ms. CPU per session = host CPU time / wall time / N.
/// </summary>
public sealed class ServiceLoadHarness : IBenchHarness
{
    public string Name => "service-load";
    public string Usage => "service-load [--clients 10,25,50,100] [--seconds 20] [--transport audp|kcp]   downlink pacing and CPU per session of the voice service";

    public int Run(string[] args)
    {
        var steps = new List<int> { 10, 25, 50, 100, 200 };
        int seconds = 20;
        bool audp = true;
        // Options are read as name and value pairs. An unknown name is skipped with its value, and
        // a last name without a value is ignored.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--clients": steps = args[i + 1].Split(',').Select(int.Parse).ToList(); break;
                case "--seconds": seconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--transport": audp = args[i + 1] != "kcp"; break;
            }
        }
        Log.SetSinks();
        Console.WriteLine($"transport={(audp ? "audp" : "kcp")} seconds={seconds} machine cores={Environment.ProcessorCount}");
        Console.WriteLine("clients  worst-p99-ms  median-p99-ms  frames  host-cpu-%core  cpu-per-session-%core  pass");
        int best = 0;
        foreach (int n in steps)
        {
            var r = RunStep(n, seconds, audp);
            bool pass = r.WorstP99 <= 20 && r.Frames > 0;
            Console.WriteLine($"{n,7}  {r.WorstP99,12:0.0}  {r.MedianP99,13:0.0}  {r.Frames,6}  {r.HostCpu * 100,14:0.0}  {r.HostCpu * 100 / n,21:0.00}  {(pass ? "yes" : "no")}");
            // Counts after the first failing one are not tried, so the list should ascend. If the
            // first count fails, best stays 0.
            if (!pass) break;
            best = n;
        }
        Console.WriteLine($"largest N within 20 ms at p99: {best}");
        return 0;
    }

    /// <summary>
    /// HostCpu is in cores: 30 CPU seconds over 20 s of wall time give 1.5, printed as 150.0, or
    /// 3.00 per session with 50 clients.
    /// </summary>
    private sealed record StepResult(double WorstP99, double MedianP99, int Frames, double HostCpu);

    private static StepResult RunStep(int n, int seconds, bool audp)
    {
        string dir = Path.Combine(Path.GetTempPath(), "service-load-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The same key and salt go into ServiceEndpoints below; change both places together.
        File.WriteAllText(Path.Combine(dir, "key"), "LoadTestKey01234");
        File.WriteAllText(Path.Combine(dir, "salt"), "LoadSalt9");
        string host = Path.Combine(AppContext.BaseDirectory, "VoiceService.Host.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { host, "--data-dir", dir, "--gateway-port", "0", "--key-file", Path.Combine(dir, "key"), "--salt-file", Path.Combine(dir, "salt") })
            psi.ArgumentList.Add(a);
        using var proc = Process.Start(psi)!;
        try
        {
            string? ready = null;
            while (ready == null)
            {
                string? line = proc.StandardOutput.ReadLine() ?? throw new InvalidOperationException("host exited");
                if (line.StartsWith("ready ", StringComparison.Ordinal)) ready = line;
            }
            // Keeps reading the host's output after the ready line, because a full pipe would
            // block the host on its next write.
            _ = Task.Run(() => { while (proc.StandardOutput.ReadLine() != null) { } });
            // Turns "ready gateway=name:5000" into a lookup where "gateway" gives "name:5000". The
            // port is known only from here, since the host was started with port 0.
            var fields = ready.Split(' ').Skip(1).Select(f => f.Split('=', 2)).ToDictionary(f => f[0], f => f[1]);
            var gw = fields["gateway"].Split(':');
            var endpoints = new ServiceEndpoints { GatewayHost = gw[0], GatewayPort = int.Parse(gw[1]), SharedKey = "LoadTestKey01234", DigestSalt = "LoadSalt9" };

            // ToList creates the clients once; a lazy query would build new ones at each use
            // below. Ids differ by index, giving each client its own session.
            var clients = Enumerable.Range(0, n).Select(i => new LoadClient(endpoints, 700000 + i, audp)).ToList();
            Parallel.ForEach(clients, new ParallelOptions { MaxDegreeOfParallelism = 16 }, c => c.Open());
            // The baseline is taken once every client is open, so host start-up and handshakes
            // stay out of the CPU figure.
            var cpu0 = proc.TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            var until = DateTime.UtcNow.AddSeconds(seconds);
            var threads = clients.Select((c, i) => new Thread(() => c.Run(until, i)) { IsBackground = true, Name = "LoadClient" }).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());
            proc.Refresh();
            // Divides by measured time, not by the requested seconds, because clients finish their
            // current turn after the deadline.
            double hostCpu = (proc.TotalProcessorTime - cpu0).TotalSeconds / wall.Elapsed.TotalSeconds;
            var p99s = clients.Select(c => c.P99()).Where(p => !double.IsNaN(p)).OrderBy(p => p).ToList();
            int frames = clients.Sum(c => c.Frames);
            clients.ForEach(c => c.Dispose());
            // Clients without a single sample return NaN and were filtered out above, so a short
            // list means someone got no reply audio. Infinity then fails the step.
            if (p99s.Count < n) return new StepResult(double.PositiveInfinity, double.NaN, frames, hostCpu);
            return new StepResult(p99s[^1], p99s[p99s.Count / 2], frames, hostCpu);
        }
        finally
        {
            // Runs after success and failure alike. The host must be gone before its data
            // directory is deleted, hence the kill and the wait of up to 3 s.
            try { proc.Kill(true); } catch (InvalidOperationException) { }
            proc.WaitForExit(3000);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>One simulated client on the client's own transports.</summary>
    private sealed class LoadClient : IDisposable
    {
        /// <summary>
        /// Encoded once and shared by all clients; Audio copies the bytes into a new packet for
        /// each send.
        /// </summary>
        private static readonly List<byte[]> Voice = Encode(-18);
        private static readonly List<byte[]> Quiet = Encode(-60);
        private readonly ServiceEndpoints endpoints;
        private readonly int id;
        private readonly bool audp;
        private readonly object gate = new();
        private readonly List<double> errors = new();
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private AudpManager? audpManager;
        private LoadKcpLink? kcpLink;
        private readonly ManualResetEventSlim hello = new();
        private readonly ManualResetEventSlim replyEnd = new();
        /// <summary>
        /// Turn id whose reply is being measured. It starts at 0, which OnMessage never matches
        /// because it drops ids below 50.
        /// </summary>
        private int expectTid;
        private double firstAt = -1;
        private int frameIndex;
        public int Frames;

        public LoadClient(ServiceEndpoints endpoints, int id, bool audp)
        {
            this.endpoints = endpoints;
            this.id = id;
            this.audp = audp;
        }

        private static List<byte[]> Encode(double db)
        {
            var enc = VoiceClient.Audio.OpusCodecs.CreateEncoder(16000, 1, OpusApplication.OPUS_APPLICATION_VOIP);
            enc.Bitrate = 32000;
            var list = new List<byte[]>();
            var frame = new short[960];
            var buf = new byte[1276];
            // Decibels relative to 16-bit full scale: -18 gives an amplitude of about 4125, -60
            // about 33.
            double amp = Math.Pow(10, db / 20) * 32767;
            for (int k = 0; k < 20; k++)
            {
                for (int i = 0; i < 960; i++)
                {
                    // Time runs on across the 20 frames of 60 ms, so the tone has no jump at frame
                    // edges. The 4 Hz envelope keeps the gain between 0.2 and 1.0, so samples
                    // never exceed amp.
                    double t = (k * 960 + i) / 16000.0;
                    frame[i] = (short)(amp * Math.Sin(2 * Math.PI * 140 * t) * (0.6 + 0.4 * Math.Sin(2 * Math.PI * 4 * t)));
                }
                list.Add(buf.AsSpan(0, enc.Encode(frame, 960, buf, buf.Length)).ToArray());
            }
            return list;
        }

        private void OnMessage(byte[] m)
        {
            if (m.Length == 0) return;
            if (m[0] == 0x05) { hello.Set(); return; }
            if (m[0] < 50 || m[0] != Volatile.Read(ref expectTid)) return;
            // A three-byte packet for the expected turn marks the end of the reply and is not
            // counted as a frame.
            if (m.Length == 3) { replyEnd.Set(); return; }
            double now = clock.Elapsed.TotalMilliseconds;
            lock (gate)
            {
                if (firstAt < 0) firstAt = now;
                // With the first frame at 1000 ms, the frame with index 2 is due at 1120; arriving
                // at 1127 it adds 7. The first frame of a reply adds 0.
                errors.Add(Math.Abs(now - firstAt - frameIndex * 60.0));
                frameIndex++;
                Frames++;
            }
        }

        public void Open()
        {
            string mac = "02:00:00:00:00:00";
            string uuid = id.ToString(CultureInfo.InvariantCulture);
            string md5 = AndroidConversationLogic.DeviceMd5(uuid, mac, DeviceIdentity.Product, endpoints.DigestSalt);
            string? answer = new GatewayUdpClient(2000, 3).GetServerInfo(endpoints.GatewayHost, endpoints.GatewayPort, DeviceIdentity.BuildDeviceJson(uuid, mac, md5, audp));
            var data = JsonNode.Parse(answer ?? throw new InvalidOperationException("no gateway answer"))!["data"]!;
            string session = data["session"]!.GetValue<string>();
            string ip = data["ip"]!.GetValue<string>();
            var opened = new ManualResetEventSlim();
            if (audp)
            {
                audpManager = new AudpManager(null, a => a()) { OnConnected = () => opened.Set(), OnReceived = OnMessage };
                audpManager.Connect(ip, data["audp_port"]!.GetValue<int>(), id, AudpCodec.CookieFromSession(session));
            }
            else
            {
                kcpLink = new LoadKcpLink(ip, data["port"]!.GetValue<int>(), (uint)id, OnMessage);
                // This branch has no connect callback to wait for, so the event is set at once and
                // the shared wait below passes.
                opened.Set();
            }
            if (!opened.Wait(5000)) throw new TimeoutException("transport did not open");
            var p = ServiceHello.Packet(id, session, audp ? "audp" : "kcp", endpoints.SharedKey);
            ServiceHello.Exchange(p, Send, audpManager, hello);
        }

        private void Send(byte[] m)
        {
            if (audpManager != null) audpManager.Send(m);
            else kcpLink!.Send(m);
        }

        /// <summary>
        /// A start message has 10 bytes and a stop message 9; byte 5 tells them apart and byte 6
        /// carries the turn id.
        /// </summary>
        private byte[] Listen(int tid, bool start)
        {
            var p = new byte[start ? 10 : 9];
            p[0] = 2;
            BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(1), id);
            p[5] = (byte)(start ? 0x81 : 0x80);
            p[6] = (byte)tid;
            if (start) { p[7] = 1; p[9] = 1; }
            return p;
        }

        /// <summary>
        /// Seven header bytes precede the Opus data: turn id, client id and a 16-bit length, both
        /// little-endian. An 80-byte frame makes an 87-byte packet.
        /// </summary>
        private byte[] Audio(int tid, byte[] opus)
        {
            var p = new byte[7 + opus.Length];
            p[0] = (byte)tid;
            BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(1), id);
            BinaryPrimitives.WriteUInt16LittleEndian(p.AsSpan(5), (ushort)opus.Length);
            opus.CopyTo(p, 7);
            return p;
        }

        /// <summary>Sends packets on the 60 ms grid until the deadline or the stop condition.</summary>
        private void Stream(int tid, List<byte[]> packets, int count, Func<bool> stop, ref double next)
        {
            // A negative count means no limit, leaving only the stop condition to end the loop;
            // the packets then repeat from the start.
            for (int k = 0; count < 0 || k < count; k++)
            {
                if (stop()) return;
                double wait = next - clock.Elapsed.TotalMilliseconds;
                if (wait > 1) Thread.Sleep((int)wait);
                Send(Audio(tid, packets[k % packets.Count]));
                // Advances the planned time, not the actual one, so late wake-ups do not add up. A
                // frame due at 1000 but sent at 1012 is followed by a wait of 48 ms. Being a ref,
                // the grid carries on into the next turn.
                next += 60;
            }
        }

        public void Run(DateTime until, int index)
        {
            // Staggers the starts: index 0 begins at once, index 1 after 997 ms, index 2 after 994
            // ms.
            Thread.Sleep(index * 997 % 1000);
            int tid = 50;
            double next = clock.Elapsed.TotalMilliseconds;
            while (DateTime.UtcNow < until)
            {
                int turn = tid;
                Send(Listen(turn, true));
                Stream(turn, Voice, 20, () => false, ref next);
                // The counters and replyEnd are reset before expectTid is published, and that
                // before the stop message goes out. Resetting later could wipe the first frames or
                // the end mark of a fast reply.
                lock (gate) { firstAt = -1; frameIndex = 0; }
                replyEnd.Reset();
                Volatile.Write(ref expectTid, turn);
                Send(Listen(turn, false));
                // Turn ids run from 50 to 239 and wrap. The quiet turn takes the next id while
                // expectTid stays on the spoken turn, so only the spoken turn's reply is measured.
                int quiet = tid = tid >= 239 ? 50 : tid + 1;
                Send(Listen(quiet, true));
                // If the end mark never comes, streaming stops 15 s after the deadline, and the
                // outer loop then ends too.
                Stream(quiet, Quiet, -1, () => replyEnd.IsSet || DateTime.UtcNow > until.AddSeconds(15), ref next);
                Send(Listen(quiet, false));
                tid = tid >= 239 ? 50 : tid + 1;
            }
        }

        public double P99()
        {
            lock (gate)
            {
                if (errors.Count == 0) return double.NaN;
                var sorted = errors.OrderBy(e => e).ToList();
                // With 250 samples this picks index 247, the third largest; with 50 it picks index
                // 49, the largest.
                return sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * 0.99))];
            }
        }

        public void Dispose()
        {
            audpManager?.Stop();
            kcpLink?.Dispose();
        }
    }
}
