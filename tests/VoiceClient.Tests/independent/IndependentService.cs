using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace VoiceClient.Tests.Independent;

/// <summary>Where the first hello's answer is replaced by a server error code.</summary>
internal enum ErrorCarrier { Raw, RawShort, Packet0B, Type9 }

/// <summary>
/// A deliberately small voice service written from the protocol alone: the UDP gateway, the three HTTP
/// calls, and a KCP and an AUDP port that confirm the hello and answer each text or spoken turn with
/// every kind of downlink packet. What the client sends that the service cannot accept goes into
/// <see cref="Violations"/>.
/// </summary>
internal sealed partial class IndependentService : IDisposable
{
    public const string Key = "IndepTestKey0123";
    public const string Salt = "salt9char";
    public const string ConfigVoice = "indep_voice.WAV";
    /// <summary>The user configuration the service keeps: nested values, a 64-bit number, a fraction, null.</summary>
    public static readonly string UserConfig =
        """{"voice_id":"indep_voice.WAV","nickname":"小明","speed":1.25,"ratio":0.1,"quota":12345678901,"flag":true,"none":null,"tags":["a","b"],"extra":{"a":[1,2],"q":"say \"hi\"\n"},"""
        + "\"notes\":\"" + NotesText() + "\"}";

    /// <summary>Hard to compress, so the hello that carries it back spans several KCP segments.</summary>
    private static string NotesText()
    {
        var rng = new Random(7);
        var sb = new StringBuilder();
        for (int i = 0; i < 3000; i++) sb.Append("0123456789abcdef"[rng.Next(16)]);
        return sb.ToString();
    }
    /// <summary>Longer than one KCP segment.</summary>
    public static readonly string Reasoning = "先想一想，" + string.Concat(Enumerable.Repeat("嗯", 600));
    public static readonly string[] MemorySuggestions = { "今天吃什么？", "讲个\"笑话\"" };
    public static readonly string[] TurnSuggestions = { "再来一个😀", "换个话题" };
    public const int FramesPerSentence = 4;

    private readonly HttpListener http = new();
    private readonly Socket gateway = Bound();
    private readonly List<Thread> threads = new();
    private readonly ConcurrentQueue<string> violations = new();
    private readonly ConcurrentDictionary<string, bool> sessions = new();
    private volatile bool running = true;
    private int gatewayRequests, sessionCounter;

    public IndependentService(ServiceForm form)
    {
        Form = form;
        for (int tries = 0; ; tries++)
        {
            HttpPort = Network.LocalHttpServer.FreePort();
            http.Prefixes.Clear();
            http.Prefixes.Add($"http://127.0.0.1:{HttpPort}/");
            try { http.Start(); break; }
            catch (HttpListenerException) when (tries < 5) { }
        }
        Start(HttpLoop);
        Start(GatewayLoop);
        StartVoicePorts();
    }

    public ServiceForm Form { get; }
    public int HttpPort { get; private set; }
    public int GatewayPort => ((IPEndPoint)gateway.LocalEndPoint!).Port;
    public IReadOnlyCollection<string> Violations => violations.ToArray();
    public int GatewayRequests => Volatile.Read(ref gatewayRequests);
    public ConcurrentQueue<string> HttpCalls { get; } = new();
    /// <summary>Every hello JSON accepted, with the transport it came over.</summary>
    public ConcurrentQueue<(string Transport, JsonObject Hello)> Hellos { get; } = new();
    public ConcurrentQueue<int> PlaybackFinished { get; } = new();
    /// <summary>Uplink audio frames that arrived before the start-listening of their turn.</summary>
    public int EarlyAudio { get; set; }
    /// <summary>How many of the first hellos are answered with an error code, the code, and how it travels.</summary>
    public int HelloErrors { get; set; }
    public int HelloErrorCode { get; set; }
    public ErrorCarrier HelloErrorCarrier { get; set; }

    public VoiceClient.Network.ServiceEndpoints Endpoints => new()
    {
        ApiBaseUrl = $"http://127.0.0.1:{HttpPort}",
        GatewayHost = "127.0.0.1",
        GatewayPort = GatewayPort,
        SharedKey = Key,
        DigestSalt = Salt,
    };

    /// <summary>The service loses every conversation's hello (a restart behind the same ports).</summary>
    public void ForgetHellos()
    {
        lock (kcpPeers) foreach (var p in kcpPeers.Values) lock (p) p.Talk.Forget();
        lock (audpPeers) foreach (var p in audpPeers.Values) lock (p) p.Talk.Forget();
    }

    public void Report(string what) => violations.Enqueue(what);

    public bool KnowsSession(string session) => sessions.ContainsKey(session);

    private readonly object errorGate = new();

    /// <summary>Whether this hello is answered with an error, and which.</summary>
    public bool TakeHelloError(out int code, out ErrorCarrier carrier)
    {
        lock (errorGate)
        {
            code = HelloErrorCode;
            carrier = HelloErrorCarrier;
            if (HelloErrors <= 0) return false;
            HelloErrors--;
            return true;
        }
    }

    private static Socket Bound()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return s;
    }

    private void Start(Action loop)
    {
        var t = new Thread(() =>
        {
            try { loop(); }
            catch (Exception e) when (!running && e is SocketException or ObjectDisposedException or HttpListenerException or InvalidOperationException) { }
        }) { IsBackground = true };
        threads.Add(t);
        t.Start();
    }

    private bool SameHex(string got, string want) =>
        Form.UpperHex ? got.ToUpperInvariant() == want.ToUpperInvariant() : got == want;

    /// <summary>Checks the device JSON the gateway and the device registration receive.</summary>
    private JsonObject? CheckDevice(string json, string where)
    {
        if (JsonNode.Parse(json) is not JsonObject o) { Report(where + ": not an object"); return null; }
        string uuid = (string?)o["uuid"] ?? "", mac = (string?)o["mac"] ?? "", md5 = (string?)o["md5"] ?? "";
        if (!SameHex(md5, ServerCodec.DeviceDigest(uuid, mac, Salt))) Report(where + ": digest does not match");
        if ((string?)o["product"] != "Android_cn" || (int?)o["ver"] != 1 || (string?)o["language"] != "zh-CN")
            Report(where + ": device members " + json);
        if (json.Contains(' ') || json.Contains('\n')) Report(where + ": JSON not compact");
        return o;
    }

    private void GatewayLoop()
    {
        var buf = new byte[2048];
        while (running)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int n = gateway.ReceiveFrom(buf, ref from);
            string? payload = ServerCodec.GatewayPayload(buf.AsSpan(0, n));
            if (payload == null) { Report("gateway: bad request frame"); continue; }
            Interlocked.Increment(ref gatewayRequests);
            int seq = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(buf.AsSpan(8));
            ushort cmd = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(buf.AsSpan(6));
            if (cmd != 2 || seq != 1) Report($"gateway: command {cmd} seq {seq}");
            var device = CheckDevice(payload, "gateway");
            if (device == null) continue;
            bool wantAudp = device["want_audp"] is not null;
            if (wantAudp == Form.ClientPrefersKcp) Report("gateway: want_audp " + wantAudp);
            string session = "sess-" + Interlocked.Increment(ref sessionCounter).ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8];
            sessions[session] = true;
            byte[] answer = Form.GatewayOtherHeader
                ? ServerCodec.GatewayFrame(2, 3, 9000 + seq, GatewayAnswer(session))
                : ServerCodec.GatewayFrame(1, 2, seq, GatewayAnswer(session));
            if (Form.GatewayTrailing) answer = [.. answer, 0x00, 0x55, 0xAA];
            gateway.SendTo(answer, from);
        }
    }

    private string GatewayAnswer(string session)
    {
        JsonNode Port(int p) => Form.GatewayNumbersAsText ? JsonValue.Create(p.ToString(CultureInfo.InvariantCulture)) : JsonValue.Create(p);
        var data = new JsonObject();
        if (Form.GatewayDataFirst)
        {
            data["session"] = session;
            if (!Form.Kcp || Form.GatewayOffersBoth) data["audp_port"] = Port(AudpPort);
            data["proto"] = Form.Kcp ? "kcp" : Form.GatewayEmptyProto ? "" : "audp";
            if (!Form.GatewayNoKcpPort) data["port"] = Port(KcpPort);
            data["ip"] = Form.GatewayHostName ? "localhost" : "127.0.0.1";
        }
        else
        {
            data["ip"] = Form.GatewayHostName ? "localhost" : "127.0.0.1";
            if (!Form.GatewayNoKcpPort) data["port"] = Port(KcpPort);
            if (!Form.Kcp || Form.GatewayOffersBoth) data["audp_port"] = Port(AudpPort);
            data["session"] = session;
            data["proto"] = Form.Kcp ? "kcp" : Form.GatewayEmptyProto ? "" : "audp";
        }
        if (Form.GatewayExtraMembers)
        {
            data["region"] = "cn-east";
            data["ttl"] = 300;
            data["weights"] = new JsonArray(1, 2.5, null);
        }
        var top = new JsonObject();
        if (!Form.GatewayDataFirst) { top["code"] = 0; top["msg"] = "ok"; }
        top["data"] = data;
        if (Form.GatewayDataFirst) top["code"] = 0;
        if (Form.GatewayExtraMembers) top["server_time"] = 1766448000123L;
        return top.ToJsonString();
    }

    private void HttpLoop()
    {
        while (running)
        {
            var ctx = http.GetContext();
            ThreadPool.QueueUserWorkItem(_ => Serve(ctx));
        }
    }

    private void Serve(HttpListenerContext ctx)
    {
        try
        {
            var req = ctx.Request;
            string path = req.Url!.AbsolutePath;
            HttpCalls.Enqueue(req.HttpMethod + " " + path);
            (int status, string body) = (404, "");
            if (req.HttpMethod == "POST" && path == "/api/device/init")
            {
                string json;
                using (var r = new StreamReader(req.InputStream, Encoding.UTF8)) json = r.ReadToEnd();
                if (!(req.ContentType ?? "").StartsWith("application/json", StringComparison.Ordinal)) Report("init: content type " + req.ContentType);
                CheckDevice(json, "init");
                (status, body) = (200, Sealed("{\"code\":0,\"msg\":\"ok\",\"data\":{\"registered\":true}}"));
            }
            else if (req.HttpMethod == "GET" && path.StartsWith("/api/user-config/", StringComparison.Ordinal))
            {
                string md5 = path["/api/user-config/".Length..];
                if (!SameHex(req.QueryString["sig"] ?? "", ServerCodec.Sign(Key, md5))) { Report("user-config: bad signature"); status = 403; }
                else (status, body) = (200, Sealed(UserConfig));
            }
            else if (req.HttpMethod == "GET" && path.StartsWith("/api/user-memory/", StringComparison.Ordinal))
            {
                string uuid = path["/api/user-memory/".Length..];
                if (!SameHex(req.QueryString["sig"] ?? "", ServerCodec.Sign(Key, uuid))) { Report("user-memory: bad signature"); status = 403; }
                else
                {
                    var list = new JsonArray();
                    foreach (var s in MemorySuggestions) list.Add(s);
                    var doc = Form.MemoryShape switch
                    {
                        1 => new JsonObject { ["suggestions"] = list, ["updated"] = "2026-12-01" },
                        2 => new JsonObject { ["code"] = 0, ["data"] = new JsonObject { ["suggestions"] = list } },
                        _ => new JsonObject { ["code"] = 0, ["data"] = new JsonObject { ["extracted_memory"] = new JsonObject { ["suggestions"] = list } } },
                    };
                    (status, body) = (200, Form.MemoryPlainJson ? "  " + doc.ToJsonString() : Sealed(doc.ToJsonString()));
                }
            }
            byte[] bytes = Encoding.UTF8.GetBytes(body);
            ctx.Response.StatusCode = status;
            if (Form.ChunkedHttp) ctx.Response.SendChunked = true;
            else ctx.Response.ContentLength64 = bytes.Length;
            ctx.Response.OutputStream.Write(bytes);
            ctx.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException) { }
    }

    private string Sealed(string json) =>
        Convert.ToBase64String(ServerCodec.Seal(Key, json, Form.Zlib), Form.Base64Lines ? Base64FormattingOptions.InsertLineBreaks : Base64FormattingOptions.None)
        + (Form.Base64Lines ? "\r\n" : "");

    public void Dispose()
    {
        running = false;
        try { http.Stop(); http.Close(); } catch (ObjectDisposedException) { }
        gateway.Dispose();
        StopVoicePorts();
        foreach (var t in threads) t.Join(1000);
    }
}
