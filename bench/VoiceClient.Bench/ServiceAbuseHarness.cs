using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using VoiceClient.Engine;
using VoiceClient.Network;
using VoiceService.Tests.Conformance;
using static VoiceService.Tests.HostileDatagrams;

namespace VoiceClient.Bench;

/// <summary>
/// `-- service-abuse [--scale 1.0]`: the voice service host as its own process, flooded from loopback as an
/// attacker without the shared key would: KCP reordering pushes from many ports, new ports of a known
/// conversation, replayed AUDP hellos, a full session registry with unknown conversations, gateway-magic
/// garbage, malformed JSON over HTTP and UDP. Two legitimate sessions (KCP and AUDP) take a turn during
/// each flood. Reports per phase: peak and settled RSS of the host, its CPU per datagram, log bytes, the
/// largest answer per request byte, and whether the legitimate turns completed (and how long they took).
/// </summary>
public sealed partial class ServiceAbuseHarness : IBenchHarness
{
    private const string Key = "AbuseTestKey0123";
    private const string Salt = "AbuseSal9";

    public string Name => "service-abuse";
    public string Usage => "service-abuse [--scale 1.0] [--soak SECONDS]   hostile floods against the voice service host: RSS, CPU per datagram, log bytes, live turns";

    private Process proc = null!;
    private long logBytes;
    private long peakRss;
    private volatile bool sampling = true;
    private string gatewayHost = "127.0.0.1";
    private int gatewayPort, kcpPort, audpPort;
    private string apiBase = "";

    public int Run(string[] args)
    {
        double scale = 1.0;
        int soak = 0;
        for (int i = 0; i + 1 < args.Length; i += 2)
            if (args[i] == "--scale") scale = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--soak") soak = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        Log.SetSinks();
        string dir = Path.Combine(Path.GetTempPath(), "service-abuse-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "key"), Key);
        File.WriteAllText(Path.Combine(dir, "salt"), Salt);
        string logFile = Path.Combine(dir, "service.log");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "VoiceService.Host.dll"), "--data-dir", Path.Combine(dir, "data"), "--gateway-port", "0",
                     "--key-file", Path.Combine(dir, "key"), "--salt-file", Path.Combine(dir, "salt"), "--log-file", logFile })
            psi.ArgumentList.Add(a);
        proc = Process.Start(psi)!;
        var sampler = new Thread(Sample) { IsBackground = true, Name = "RssSampler" };
        try
        {
            string? ready = null;
            while (ready == null)
            {
                string? line = proc.StandardOutput.ReadLine() ?? throw new InvalidOperationException("host exited");
                Interlocked.Add(ref logBytes, line.Length + 1);
                if (line.StartsWith("ready ", StringComparison.Ordinal)) ready = line;
            }
            _ = Task.Run(() => Drain(proc.StandardOutput));
            _ = Task.Run(() => Drain(proc.StandardError));
            var fields = ready.Split(' ').Skip(1).Select(f => f.Split('=', 2)).ToDictionary(f => f[0], f => f[1]);
            apiBase = fields["api"];
            var gw = fields["gateway"].Split(':');
            gatewayHost = gw[0];
            gatewayPort = int.Parse(gw[1], CultureInfo.InvariantCulture);
            kcpPort = int.Parse(fields["kcp"], CultureInfo.InvariantCulture);
            audpPort = int.Parse(fields["audp"], CultureInfo.InvariantCulture);
            sampler.Start();
            Thread.Sleep(500);

            using var kcpUser = new Legit(this, 810001, audp: false);
            using var audpUser = new Legit(this, 810002, audp: true);
            kcpUser.Open();
            audpUser.Open();
            kcpUser.Turn(49); // the first replies warm the host up; the baseline is the next pair
            audpUser.Turn(49);
            proc.Refresh();
            var idleCpu0 = proc.TotalProcessorTime;
            var idleWall = Stopwatch.StartNew();
            var kcpBase = Task.Run(() => kcpUser.Turn(50));
            var audpBase = Task.Run(() => audpUser.Turn(50));
            var baseline = (Kcp: kcpBase.Result, Audp: audpBase.Result);
            proc.Refresh();
            // CPU the two turns cost per second, taken off each flood's CPU so what is left is the flood's.
            double turnCpuPerSecond = (proc.TotalProcessorTime - idleCpu0).TotalSeconds / idleWall.Elapsed.TotalSeconds;
            Console.WriteLine($"scale={scale} host pid={proc.Id} baseline rss={Rss() / 1e6:0} MB; baseline turn kcp {baseline.Kcp.Ms:0} ms ({baseline.Kcp.Audio} audio), audp {baseline.Audp.Ms:0} ms ({baseline.Audp.Audio} audio); turns cost {turnCpuPerSecond * 100:0.0} % of a core");
            Console.WriteLine("  (log lines of the host go to " + logFile + " while it runs)");
            if (soak > 0)
            {
                Soak(soak, kcpUser, audpUser, baseline.Kcp.Audio, baseline.Audp.Audio, turnCpuPerSecond);
                return 0;
            }
            Console.WriteLine("phase                     datagrams  delivered  peak-rss-MB  settled-rss-MB  cpu-us/delivered  log-bytes  answer/request  turns(kcp,audp) ms/audio");

            if (Environment.GetEnvironmentVariable("ABUSE_KEEP_LOG") == "1") Console.WriteLine("  keeping " + dir);
            int tid = 51;
            // ABUSE_ONLY=name,name runs only those phases (and what they need).
            var only = Environment.GetEnvironmentVariable("ABUSE_ONLY")?.Split(',', StringSplitOptions.RemoveEmptyEntries);
            void Phase(string name, int port, Func<(long Datagrams, double AnswerRatio)> flood, int settleMs = 2000)
            {
                if (only != null && !only.Contains(name)) return;
                long drops0 = UdpDrops(port);
                long log0 = Interlocked.Read(ref logBytes);
                Interlocked.Exchange(ref peakRss, Rss());
                proc.Refresh();
                var cpu0 = proc.TotalProcessorTime;
                int t = tid;
                tid = tid >= 200 ? 51 : tid + 1;
                var kcpTurn = Task.Run(() => { Thread.Sleep(100); return kcpUser.Turn(t); });
                var audpTurn = Task.Run(() => { Thread.Sleep(100); return audpUser.Turn(t); });
                var floodWall = Stopwatch.StartNew();
                var (datagrams, ratio) = flood();
                // The service works off its receive buffers a moment after the last send.
                Thread.Sleep(200);
                proc.Refresh();
                double floodCpu = (proc.TotalProcessorTime - cpu0).TotalSeconds - turnCpuPerSecond * floodWall.Elapsed.TotalSeconds;
                // Datagrams the kernel dropped for a full receive buffer never cost the service anything.
                long delivered = Math.Max(0, datagrams - (UdpDrops(port) - drops0));
                double cpuUs = Math.Max(0, floodCpu) * 1e6 / Math.Max(1, delivered);
                var k = kcpTurn.Result;
                var a = audpTurn.Result;
                long peak = Interlocked.Read(ref peakRss);
                Thread.Sleep(settleMs);
                long settled = Rss();
                long logDelta = Interlocked.Read(ref logBytes) - log0;
                string Turn((bool Done, double Ms, int Audio) r, (bool Done, double Ms, int Audio) b) =>
                    r.Done ? $"{r.Ms:0}/{r.Audio}of{b.Audio}" : "FAILED";
                Console.WriteLine($"{name,-24}  {datagrams,10}  {delivered,9}  {peak / 1e6,11:0}  {settled / 1e6,14:0}  {cpuUs,16:0.00}  {logDelta,9}  {ratio,14:0.00}  {Turn(k, baseline.Kcp)},{Turn(a, baseline.Audp)}");
            }

            int S(int n) => Math.Max(1, (int)(n * scale));

            // 1. KCP reordering: a known conversation, from each port 127 out-of-order pushes (never sn 0).
            uint known = LookupConv(820001);
            Phase("kcp-reorder-60000B", kcpPort, () => (KcpReorder(known, S(400), 60_000), 0), settleMs: 500);
            Phase("kcp-reorder-1376B", kcpPort, () => (KcpReorder(known, S(400), 1376), 0), settleMs: 500);
            Console.WriteLine($"  settled rss after the strangers' time-out (20 s): {WaitSettled(20_000) / 1e6:0} MB");

            // 2. New source ports with one segment of a known conversation, and a captured AUDP hello replayed.
            Phase("kcp-new-ports", kcpPort, () => (NewPortsKcp(known, S(1500)), 0));
            Phase("audp-hello-replay", audpPort, () => (ReplayAudpHello(S(1500)), 0));

            // 3. A full registry (4096 devices x 4 sessions, from many loopback addresses), then unknown conversations.
            Phase("registry-fill", gatewayPort, () => FillRegistry(S(4096), 4));
            Phase("unknown-conversations", kcpPort, () => UnknownConversations(S(3_000_000)));

            // 4. Gateway-magic garbage (20+ bytes), malformed lookups, unauthenticated AUDP datagrams.
            Phase("gateway-garbage", gatewayPort, () => GatewayGarbage(S(3_000_000)));
            Phase("audp-strangers", audpPort, () => AudpStrangers(S(3_000_000)));
            Phase("bad-json-udp+http", gatewayPort, () => BadJson(S(2000)));
            Phase("many-addresses-garbage", gatewayPort, () => ManyAddresses(S(20_000)));
            Phase("audp-60KB-hellos", audpPort, () => BigHellos(audpPort, true, 6000));
            Phase("kcp-60KB-hellos", kcpPort, () => BigHellos(kcpPort, false, 6000));
            Phase("kcp-port-cycling", kcpPort, () => (CyclePorts(LookupConv(820004), 1000, 6000), 0));

            // 5. The HTTP API held open, reset mid-request; lookups naming the live devices, then their hello again.
            int apiPort = new Uri(apiBase).Port;
            Phase("http-idle-connections", apiPort, () => IdleConnections(apiPort, S(6000)));
            Phase("http-resets-mid-body", apiPort, () => ResetsMidBody(apiPort, S(2000)));
            Phase("http2-stalled-bodies", apiPort, () => Http2Streams(S(200), 100));
            Phase("lookups-then-rehello", gatewayPort, () => LookupsThenRehello(S(8192), kcpUser, audpUser));

            string[] logs = Directory.GetFiles(dir, "service.log*");
            Console.WriteLine($"log file(s) on disk: {logs.Length}, {logs.Sum(f => new FileInfo(f).Length) / 1024} KB (rotated at 8 MB); stdout log total {Interlocked.Read(ref logBytes) / 1024} KB");
            Console.WriteLine($"final rss {Rss() / 1e6:0} MB");
            return 0;
        }
        finally
        {
            sampling = false;
            try { proc.Kill(true); } catch (InvalidOperationException) { }
            proc.WaitForExit(3000);
            if (Environment.GetEnvironmentVariable("ABUSE_KEEP_LOG") != "1")
                try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private void Drain(StreamReader r)
    {
        var buffer = new char[8192];
        int n;
        while ((n = r.Read(buffer, 0, buffer.Length)) > 0) Interlocked.Add(ref logBytes, n);
    }

    /// <summary>The kernel's count of datagrams dropped for the host's socket on this port (loopback, IPv4).</summary>
    private static long UdpDrops(int port)
    {
        try
        {
            string hexPort = ":" + port.ToString("X4", CultureInfo.InvariantCulture);
            foreach (var line in File.ReadLines("/proc/net/udp").Skip(1))
            {
                var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (f.Length > 12 && f[1].EndsWith(hexPort, StringComparison.Ordinal) && f[2] == "00000000:0000")
                    return long.Parse(f[^1], CultureInfo.InvariantCulture);
            }
        }
        catch (IOException) { }
        return 0;
    }

    private long Rss()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/" + proc.Id + "/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException) { }
        proc.Refresh();
        return proc.WorkingSet64;
    }

    private void Sample()
    {
        while (sampling)
        {
            long r = Rss();
            long p;
            while ((p = Interlocked.Read(ref peakRss)) < r && Interlocked.CompareExchange(ref peakRss, r, p) != p) { }
            Thread.Sleep(20);
        }
    }

    private long WaitSettled(int ms)
    {
        Thread.Sleep(ms);
        return Rss();
    }

    /// <summary>Where the floods come from when no address is named (the soak keeps them off the live clients' address).</summary>
    private static string floodAddress = "127.0.0.1";

    private static Socket NewSocket(string? address = null)
    {
        address ??= floodAddress;
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { SendBufferSize = 1 << 20, ReceiveBufferSize = 1 << 16 };
        s.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
        return s;
    }

    private static string DeviceJson(int id, bool audp, string mac = "02:00:00:00:00:00")
    {
        string uuid = id.ToString(CultureInfo.InvariantCulture);
        return DeviceIdentity.BuildDeviceJson(uuid, mac, AndroidConversationLogic.DeviceMd5(uuid, mac, DeviceIdentity.Product, Salt), audp);
    }

    private JsonObject Lookup(int id, bool audp)
    {
        string? answer = new GatewayUdpClient(2000, 3).GetServerInfo(gatewayHost, gatewayPort, DeviceJson(id, audp));
        return JsonNode.Parse(answer ?? throw new InvalidOperationException("no gateway answer"))!["data"]!.AsObject();
    }

    private uint LookupConv(int id)
    {
        Lookup(id, false);
        return (uint)id;
    }

    private long KcpReorder(uint conv, int ports, int length)
    {
        var to = new IPEndPoint(IPAddress.Loopback, kcpPort);
        var pushes = Enumerable.Range(1, 127).Select(sn => KcpPush(conv, (uint)sn, length)).ToArray();
        long sent = 0;
        Parallel.For(0, ports, new ParallelOptions { MaxDegreeOfParallelism = 4 }, _ =>
        {
            using var s = NewSocket();
            foreach (var p in pushes) { s.SendTo(p, to); Interlocked.Increment(ref sent); }
        });
        return sent;
    }

    private long NewPortsKcp(uint conv, int ports)
    {
        var to = new IPEndPoint(IPAddress.Loopback, kcpPort);
        var seg = KcpPush(conv, 0, 40);
        for (int i = 0; i < ports; i++)
        {
            using var s = NewSocket();
            s.SendTo(seg, to);
        }
        return ports;
    }

    private long ReplayAudpHello(int ports)
    {
        const int id = 820002;
        var data = Lookup(id, true);
        string session = data["session"]!.GetValue<string>();
        var hello = AudpCodec.Pack(id, AudpCodec.CookieFromSession(session), 1, AudpCodec.TypeHello, Legit.HelloPacket(id, session, "audp"), AudpCodec.Reliable);
        var to = new IPEndPoint(IPAddress.Loopback, audpPort);
        using (var first = NewSocket()) first.SendTo(hello, to); // the copy that is accepted, as the client sent it
        Thread.Sleep(200);
        for (int i = 0; i < ports; i++)
        {
            using var s = NewSocket();
            s.SendTo(hello, to);
        }
        return ports + 1;
    }

    private (long, double) FillRegistry(int devices, int perDevice)
    {
        var to = new IPEndPoint(IPAddress.Parse(gatewayHost), gatewayPort);
        long sent = 0;
        double ratio = 0;
        object gate = new();
        Parallel.For(0, 128, new ParallelOptions { MaxDegreeOfParallelism = 8 }, a =>
        {
            // Each loopback address is a source of its own: the per-source answer rate is not what is measured here.
            using var s = NewSocket("127.0." + (1 + a / 250) + "." + (2 + a % 250));
            s.ReceiveTimeout = 2000;
            var buffer = new byte[2048];
            for (int d = a; d < devices; d += 128)
            {
                var frame = GatewayUdpClient.PackPacket(2, 1, DeviceJson(900000 + d, d % 2 == 0));
                for (int k = 0; k < perDevice; k++)
                {
                    s.SendTo(frame, to);
                    Interlocked.Increment(ref sent);
                    try
                    {
                        int n = s.Receive(buffer);
                        lock (gate) ratio = Math.Max(ratio, n / (double)frame.Length);
                    }
                    catch (SocketException) { }
                }
            }
        });
        return (sent, ratio);
    }

    /// <summary>
    /// First each kind of datagram (the first four) alone from a fresh socket, for the size of its answers against its own size;
    /// then the flood, round-robin from one socket. Returns the datagrams sent and the largest ratio of
    /// answer bytes to request bytes.
    /// </summary>
    private static (long, double) Blast(int port, byte[][] datagrams, int count)
    {
        var to = new IPEndPoint(IPAddress.Loopback, port);
        var buffer = new byte[65536];
        double ratio = 0;
        foreach (var d in datagrams.Take(4))
        {
            using var probe = NewSocket();
            probe.SendTo(d, to);
            Thread.Sleep(100);
            int answered = 0;
            while (probe.Available > 0) answered += probe.Receive(buffer);
            ratio = Math.Max(ratio, answered / (double)d.Length);
        }
        using var s = NewSocket();
        s.ReceiveBufferSize = 1 << 20;
        for (int i = 0; i < count; i++)
        {
            s.SendTo(datagrams[i % datagrams.Length], to);
            if ((i & 63) == 0) while (s.Available > 0) s.Receive(buffer);
        }
        return (count + Math.Min(4, datagrams.Length), ratio);
    }

    private (long, double) UnknownConversations(int count)
    {
        var datagrams = Enumerable.Range(0, 1024).Select(i => KcpPush((uint)(5_000_000 + i), 0, 0)).ToArray();
        return Blast(kcpPort, datagrams, count);
    }

    private (long, double) GatewayGarbage(int count)
    {
        var good = GatewayUdpClient.PackPacket(2, 1, "{\"uuid\":\"1\",\"md5\":\"x\"}"); // 42 bytes: valid frame, bad device
        var badCrc = (byte[])good.Clone();
        badCrc[^1] ^= 1;
        var truncated = good.AsSpan(0, 24).ToArray();
        return Blast(gatewayPort, new[] { good, badCrc, truncated }, count);
    }

    private (long, double) AudpStrangers(int count)
    {
        var stray = AudpCodec.Pack(77, 1234, 1, 2, null, AudpCodec.Reliable);
        var badHello = AudpCodec.Pack(77, 1234, 1, AudpCodec.TypeHello, Legit.HelloPacket(77, "nosuchsession", "audp", "WrongKey01234567"), AudpCodec.Reliable);
        return Blast(audpPort, new[] { stray, badHello }, count);
    }

    private (long, double) BadJson(int count)
    {
        string md5 = new('a', 32);
        var bodies = new[]
        {
            Encoding.UTF8.GetBytes("{\"uuid\":\"1\",\"uuid\":\"2\",\"md5\":\"" + md5 + "\"}"),
            Encoding.UTF8.GetBytes("{\"uuid\":\"1\",\"md5\":\"" + md5 + "\",\"mac\":\"\\ud800\"}"),
            [.. Encoding.UTF8.GetBytes("{\"uuid\":\"1\",\"md5\":\"" + md5 + "\",\"mac\":\""), 0xC3, 0x28, .. Encoding.UTF8.GetBytes("\"}")],
            Encoding.UTF8.GetBytes("{\"uuid\":\"12\\n[Gateway] forged line\",\"md5\":\"" + md5 + "\"}"),
            Encoding.UTF8.GetBytes("{\"uuid\":\"1\",\"md5\":\"" + md5 + "\",\"mac\":\"" + new string('m', 60_000) + "\"}"),
        };
        var frames = bodies.Select(b => GatewayFrame(b)).ToArray();
        var (_, ratio) = Blast(gatewayPort, frames, count);
        var statuses = new Dictionary<int, int>();
        using var http = new HttpClient(new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, _, _, _) => true });
        string[] paths = { "/api/device/init", "/api/clear_memory?sig=0123456789abcdef" };
        for (int i = 0; i < Math.Min(count, 400); i++)
        {
            var content = new ByteArrayContent(bodies[i % bodies.Length]);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            int code = (int)http.PostAsync(apiBase + paths[i % 2], content).Result.StatusCode;
            statuses[code] = statuses.GetValueOrDefault(code) + 1;
        }
        Console.WriteLine("  http statuses for malformed bodies: " + string.Join(", ", statuses.OrderBy(e => e.Key).Select(e => e.Key + " x" + e.Value)));
        return (count + Math.Min(count, 400), ratio);
    }

    /// <summary>A legitimate client on the client's own transports, taking text turns.</summary>
    private sealed partial class Legit : IDisposable
    {
        private readonly ServiceAbuseHarness h;
        private readonly int id;
        private readonly bool audp;
        private AudpManager? audpManager;
        private LoadKcpLink? kcpLink;
        private readonly ManualResetEventSlim hello = new();
        private readonly object gate = new();
        private int expectTid = -1, audio;
        private ManualResetEventSlim end = new();
        private string session = "";

        public Legit(ServiceAbuseHarness h, int id, bool audp)
        {
            this.h = h;
            this.id = id;
            this.audp = audp;
        }

        public static byte[] HelloPacket(int id, string session, string transport, string key = Key)
            => ServiceHello.Packet(id, session, transport, key);

        private void OnMessage(byte[] m)
        {
            if (m.Length == 0) return;
            if (m[0] == 0x05) { hello.Set(); return; }
            lock (gate)
            {
                if (m[0] < 50 || m[0] != expectTid) return;
                if (m.Length == 3) end.Set();
                else audio++;
            }
        }

        public void Open()
        {
            var data = h.Lookup(id, audp);
            session = data["session"]!.GetValue<string>();
            string ip = data["ip"]!.GetValue<string>();
            if (audp)
            {
                var opened = new ManualResetEventSlim();
                audpManager = new AudpManager(null, a => a()) { OnConnected = () => opened.Set(), OnReceived = OnMessage };
                audpManager.Connect(ip, data["audp_port"]!.GetValue<int>(), id, AudpCodec.CookieFromSession(session));
                if (!opened.Wait(5000)) throw new TimeoutException("transport did not open");
            }
            else kcpLink = new LoadKcpLink(ip, data["port"]!.GetValue<int>(), (uint)id, OnMessage);
            var p = HelloPacket(id, session, audp ? "audp" : "kcp");
            ServiceHello.Exchange(p, Send, audpManager, hello);
        }

        private void Send(byte[] m)
        {
            if (audpManager != null) audpManager.Send(m);
            else kcpLink!.Send(m);
        }

        /// <summary>One text turn: whether its reply ended within 60 s, how long it took, how many audio packets came.</summary>
        public (bool Done, double Ms, int Audio) Turn(int tid)
        {
            lock (gate)
            {
                expectTid = tid;
                audio = 0;
                end = new ManualResetEventSlim();
            }
            var p = WireCodec.TextChat(id, tid, "你好，今天过得怎么样？");
            var sw = Stopwatch.StartNew();
            Send(p);
            bool done = end.Wait(60_000);
            // The reply's last audio may trail its end marker by a moment (AUDP media is unordered).
            Thread.Sleep(100);
            lock (gate) return (done, sw.Elapsed.TotalMilliseconds, audio);
        }

        public void Dispose()
        {
            audpManager?.Stop();
            kcpLink?.Dispose();
        }
    }
}
