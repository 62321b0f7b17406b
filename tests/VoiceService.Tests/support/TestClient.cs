/*
 * Drives the voice service from the client's side over KCP or AUDP and reads its answers back.
 * Calls go in order: Lookup stores the session, Connect opens the transport, SendHello introduces
 * the client, and then turns can be sent; Open does all of these. Transport callbacks queue
 * messages as they arrive, and the waiting methods poll the history built from that queue.
 * WaitReply hands the history to Reply, which picks out one talk id. KCP clients share one static
 * pump thread, counted in and out by the constructor and Dispose.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using VoiceClient.Engine;
using VoiceClient.Network;
using VoiceService;

namespace VoiceService.Tests;

/// <summary>
/// A client built from the client's own codecs and transports (gateway client, KCP and AUDP managers,
/// sealing): looks up the gateway, opens a transport, says hello and records every downlink message.
/// The uplink packets are written byte for byte as the client writes them.
/// </summary>
public sealed class TestClient : IDisposable
{
    private readonly VoiceServer server;
    /// <summary>
    /// Filled by the transport callbacks; Drain moves its messages into seen, which keeps them for
    /// the client's lifetime and is read only under its own lock.
    /// </summary>
    private readonly ConcurrentQueue<byte[]> received = new();
    private readonly ConcurrentQueue<(int Code, string Message)> rawErrors = new();
    private readonly List<byte[]> seen = new();
    private KcpManager? kcp;
    private AudpManager? audp;
    /// <summary>
    /// Number of undisposed KCP clients. It and pump are static, so both are touched only under the
    /// lock on the TestClient type.
    /// </summary>
    private static int pumpUsers;
    private static Thread? pump;

    public string Uuid { get; }
    public int ClientId { get; }
    public string Mac { get; } = "02:00:00:00:00:00";
    public string Md5 { get; }
    public bool UseAudp { get; }
    public string Session { get; private set; } = "";
    public JsonObject? GatewayData { get; private set; }
    public bool Connected { get; private set; }

    public TestClient(VoiceServer server, bool audp, string? uuid = null)
    {
        this.server = server;
        UseAudp = audp;
        // A given uuid must be a decimal int, because the same number is the client id in the
        // packets. Without one, a random id keeps clients of parallel tests apart.
        ClientId = uuid == null ? Random.Shared.Next(100000, int.MaxValue) : int.Parse(uuid);
        Uuid = uuid ?? ClientId.ToString();
        Md5 = AndroidConversationLogic.DeviceMd5(Uuid, Mac, DeviceIdentity.Product, server.DigestSalt);
        if (!audp) StartPump();
    }

    /// <summary>The KCP manager delivers on the main-thread dispatcher; a pump stands in for the frame loop.</summary>
    private static void StartPump()
    {
        lock (typeof(TestClient))
        {
            pumpUsers++;
            if (pump != null) return;
            pump = new Thread(() =>
            {
                while (true)
                {
                    // The exit test and the clearing of pump share one lock with StartPump, so a
                    // new client either finds a pump that will go on running or starts another.
                    lock (typeof(TestClient)) if (pumpUsers == 0) { pump = null; return; }
                    MainThreadDispatcher.RunPending();
                    Thread.Sleep(1);
                }
            }) { IsBackground = true, Name = "TestPump" };
            pump.Start();
        }
    }

    public string DeviceJson => DeviceIdentity.BuildDeviceJson(Uuid, Mac, Md5, UseAudp);

    /// <summary>
    /// Asks the gateway over UDP and keeps the answer for Connect. Calling it again replaces
    /// Session, which later hellos use by default.
    /// </summary>
    public JsonObject Lookup()
    {
        var text = new GatewayUdpClient(2000, 2).GetServerInfo(server.GatewayHost, server.GatewayPort, DeviceJson);
        Assert.NotNull(text);
        var data = (JsonNode.Parse(text!)!["data"] as JsonObject)!;
        GatewayData = data;
        Session = data["session"]!.GetValue<string>();
        return data;
    }

    /// <summary>
    /// Looks up the gateway only if that has not been done, then blocks for up to 5 seconds until
    /// the transport reports that it is open. No hello is sent yet.
    /// </summary>
    public void Connect()
    {
        if (GatewayData == null) Lookup();
        string ip = GatewayData!["ip"]!.GetValue<string>();
        var opened = new ManualResetEventSlim();
        if (UseAudp)
        {
            // Actions handed to this delegate run at once on the calling thread, so an AUDP client
            // needs no pump.
            audp = new AudpManager(null, a => a());
            audp.OnConnected = () => opened.Set();
            audp.OnReceived = m => received.Enqueue(m);
            audp.OnRawUdpError = (c, m) => rawErrors.Enqueue((c, m));
            audp.Connect(ip, GatewayData["audp_port"]!.GetValue<int>(), ClientId, AudpCodec.CookieFromSession(Session));
        }
        else
        {
            kcp = new KcpManager();
            kcp.OnConnected += () => opened.Set();
            kcp.OnReceived += m => received.Enqueue(m);
            kcp.OnRawUdpError += (c, m) => rawErrors.Enqueue((c, m));
            kcp.Connect(ip, GatewayData["port"]!.GetValue<int>(), (uint)ClientId);
        }
        Assert.True(opened.Wait(5000), "transport did not open");
        Connected = true;
    }

    /// <summary>
    /// AUDP only: the same session goes on from a new local port (a NAT that gave the client a new mapping):
    /// a new socket, the numbering kept.
    /// </summary>
    public void Rebind()
    {
        // Needs an AUDP client that has already connected. The old endpoint is kept so that the
        // last assertion can prove the local port really changed.
        var before = audp!.LocalEndPoint;
        var opened = new ManualResetEventSlim();
        audp.OnConnected = () => opened.Set();
        audp.Connect(GatewayData!["ip"]!.GetValue<string>(), GatewayData["audp_port"]!.GetValue<int>(), ClientId, AudpCodec.CookieFromSession(Session));
        Assert.True(opened.Wait(5000), "transport did not open again");
        Assert.NotEqual(before, audp.LocalEndPoint);
    }

    /// <summary>
    /// Connect must have run, since it creates the manager used here.
    /// </summary>
    public void Send(byte[] message)
    {
        if (UseAudp) audp!.Send(message);
        else kcp!.Send(message);
    }

    public static string HelloJson(string session, string transport, JsonObject? config = null, string voice = "yunduo.WAV")
    {
        var o = new JsonObject { ["session"] = session, ["voice_id"] = voice, ["transport"] = transport, ["version"] = 3, ["product_id"] = "Android_cn" };
        // A JsonObject can have only one parent, so a config passed here cannot be put into a
        // second hello; build a new one or clone it.
        if (config != null) o["config"] = config;
        return o.ToJsonString();
    }

    /// <summary>
    /// Layout: type 0x05, client id in bytes 1-4, body length in bytes 5-8, both little-endian,
    /// then the sealed body. A 40-byte body gives a 49-byte packet.
    /// </summary>
    public static byte[] HelloPacket(int clientId, byte[] sealedHello)
    {
        var p = new byte[9 + sealedHello.Length];
        p[0] = 0x05;
        BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(1), clientId);
        BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(5), sealedHello.Length);
        sealedHello.CopyTo(p, 9);
        return p;
    }

    /// <summary>
    /// The key and session arguments replace the server's key and the looked-up session, so a test
    /// can send a hello that does not match them.
    /// </summary>
    public void SendHello(JsonObject? config = null, string? key = null, string? session = null)
    {
        string json = HelloJson(session ?? Session, UseAudp ? "audp" : "kcp", config);
        if (UseAudp) audp!.NoteHelloWatchGen(1);
        Send(HelloPacket(ClientId, CryptoHelper.EncryptAndCompress(json, key ?? server.SharedKey)));
    }

    /// <summary>Lookup, transport, hello, and the hello acknowledgement.</summary>
    public void Open(JsonObject? config = null)
    {
        Connect();
        SendHello(config);
        WaitFor(m => m[0] == 0x05, "hello acknowledgement");
    }

    /// <summary>
    /// The body is the mode byte, plus a playback byte only when stopPlayback is given. With mode 1
    /// and stopPlayback true the packet has 11 bytes, its length field is 2 and it ends in 01 01.
    /// The talk id has one byte, so it must fit 0-255.
    /// </summary>
    public static byte[] StartListening(int clientId, int tid, int mode = 1, bool? stopPlayback = null)
    {
        int body = stopPlayback == null ? 1 : 2;
        var p = new byte[9 + body];
        p[0] = 0x02;
        BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(1), clientId);
        p[5] = 0x81;
        p[6] = (byte)tid;
        BinaryPrimitives.WriteUInt16LittleEndian(p.AsSpan(7), (ushort)body);
        p[9] = (byte)mode;
        if (stopPlayback != null) p[10] = (byte)(stopPlayback.Value ? 1 : 0);
        return p;
    }

    /// <summary>
    /// Bytes 7 and 8, the length field in the packets with a body, stay zero here because nothing
    /// follows the header.
    /// </summary>
    public static byte[] Control(byte type, byte flag, int clientId, int tid)
    {
        var p = new byte[9];
        p[0] = type;
        BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(1), clientId);
        p[5] = flag;
        p[6] = (byte)tid;
        return p;
    }

    public static byte[] StopListening(int clientId, int tid) => Control(0x02, 0x80, clientId, tid);
    public static byte[] PlaybackFinished(int clientId, int tid) => Control(0x11, 0x80, clientId, tid);

    public static byte[] TextChat(int clientId, int tid, string text)
    {
        // The length field counts UTF-8 bytes, not characters ("é" counts 2), and has 16 bits, so
        // the text may take at most 65535 bytes.
        byte[] t = Encoding.UTF8.GetBytes(text);
        var p = new byte[9 + t.Length];
        p[0] = 0x06;
        BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(1), clientId);
        p[6] = (byte)tid;
        BinaryPrimitives.WriteUInt16LittleEndian(p.AsSpan(7), (ushort)t.Length);
        t.CopyTo(p, 9);
        return p;
    }

    /// <summary>
    /// Audio has a shorter header than the other packets: the talk id stands first, where they have
    /// a type, and there is no flag byte, so the Opus data starts at byte 7.
    /// </summary>
    public static byte[] Audio(int clientId, int tid, byte[] opus)
    {
        var p = new byte[7 + opus.Length];
        p[0] = (byte)tid;
        BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(1), clientId);
        BinaryPrimitives.WriteUInt16LittleEndian(p.AsSpan(5), (ushort)opus.Length);
        opus.CopyTo(p, 7);
        return p;
    }

    public void Say(int tid, string text) => Send(TextChat(ClientId, tid, text));

    /// <summary>A whole spoken turn: start, the Opus packets, stop.</summary>
    public void Speak(int tid, IEnumerable<byte[]> opusPackets, int pacingMs = 0)
    {
        Send(StartListening(ClientId, tid));
        foreach (var p in opusPackets)
        {
            Send(Audio(ClientId, tid, p));
            // Packets hold 60 ms each, so a pacing of 60 roughly imitates live speech; 0 sends
            // them without a pause.
            if (pacingMs > 0) Thread.Sleep(pacingMs);
        }
        Send(StopListening(ClientId, tid));
    }

    private void Drain()
    {
        while (received.TryDequeue(out var m)) lock (seen) seen.Add(m);
    }

    /// <summary>Every message received so far, in order.</summary>
    public List<byte[]> Messages
    {
        get
        {
            Drain();
            lock (seen) return seen.ToList();
        }
    }

    /// <summary>
    /// Searches the whole history from the first message, so a match that arrived before the call
    /// returns at once. To wait for a second message of the same kind, the predicate must tell it
    /// from the first. Empty messages are skipped, so match may read m[0] freely.
    /// </summary>
    public byte[] WaitFor(Func<byte[], bool> match, string what, int timeoutMs = 10000)
    {
        var sw = Stopwatch.StartNew();
        int from = 0;
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            var all = Messages;
            for (int i = from; i < all.Count; i++) if (all[i].Length > 0 && match(all[i])) return all[i];
            // The history only grows, so messages already tested need no second look.
            from = all.Count;
            Thread.Sleep(2);
        }
        throw new TimeoutException("no " + what + " within " + timeoutMs + " ms");
    }

    /// <summary>Waits for the end marker of a reply and returns every message of that talk id (plus untagged ones) up to the suggestions that follow it.</summary>
    public Reply WaitReply(int tid, int timeoutMs = 15000)
    {
        WaitFor(m => m.Length == 3 && m[0] == tid, "end of audio for tid " + tid, timeoutMs);
        // Suggestions are optional: a reply without them costs one extra second and is still
        // returned, with Suggestions null.
        try { WaitFor(m => m[0] == 0x0C && m[1] == tid, "suggestions", 1000); } catch (TimeoutException) { }
        return new Reply(tid, Messages);
    }

    /// <summary>
    /// Takes the error off the queue, so each one is returned once, unlike the messages WaitFor
    /// finds.
    /// </summary>
    public (int Code, string Message) WaitRawError(int timeoutMs = 5000)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            if (rawErrors.TryDequeue(out var e)) return e;
            Thread.Sleep(2);
        }
        throw new TimeoutException("no raw error datagram");
    }

    public bool HasRawError => !rawErrors.IsEmpty;

    public void Dispose()
    {
        kcp?.Stop();
        audp?.Stop();
        // When the count reaches zero, the pump ends on its next pass. Dispose a KCP client just
        // once, as each call takes one off the shared count.
        if (!UseAudp) lock (typeof(TestClient)) pumpUsers--;
    }
}

/// <summary>The downlink of one reply, decoded into its parts.</summary>
public sealed class Reply
{
    public int Tid { get; }
    public string? AsrText { get; }
    public JsonObject? Reasoning { get; }
    public JsonObject? Intent { get; }
    public JsonObject? Suggestions { get; }
    /// <summary>
    /// Keyed by sentence index; a repeated index overwrites the earlier text.
    /// </summary>
    public SortedDictionary<int, string> Sentences { get; } = new();
    public List<(int Sentence, byte[] Opus)> Audio { get; } = new();
    /// <summary>
    /// Stays -1 if no end marker for the talk id was among the messages.
    /// </summary>
    public int EndIndex { get; } = -1;
    /// <summary>
    /// Arrival order of this reply's messages: the type byte for text and JSON, 0xAA for an audio
    /// packet and 0xEE for the end marker.
    /// </summary>
    public List<byte> Order { get; } = new();

    public Reply(int tid, List<byte[]> messages)
    {
        Tid = tid;
        foreach (var m in messages)
        {
            // A first byte of 50 or more is a talk id, a lower one a message type. A talk id must
            // therefore be at least 50 for its audio to be recognised. Messages must not be empty.
            if (m[0] >= 50)
            {
                if (m[0] != tid) continue;
                // Downlink indices are big-endian, unlike the uplink fields. For talk id 60, the
                // bytes 3C 00 02 alone set EndIndex to 2; with Opus data after them they are audio
                // of sentence 2.
                if (m.Length == 3) { EndIndex = BinaryPrimitives.ReadUInt16BigEndian(m.AsSpan(1)); Order.Add(0xEE); }
                else { Audio.Add((BinaryPrimitives.ReadUInt16BigEndian(m.AsSpan(1)), m[3..])); Order.Add(0xAA); }
                continue;
            }
            switch (m[0])
            {
                case 0x07 when m[1] == tid: AsrText = Encoding.UTF8.GetString(m, 2, m.Length - 2); Order.Add(7); break;
                case 0x06 when m[1] == tid: Sentences[BinaryPrimitives.ReadUInt16BigEndian(m.AsSpan(2))] = Encoding.UTF8.GetString(m, 4, m.Length - 4); Order.Add(6); break;
                // This type and 0x08 carry no talk id byte: the JSON starts at byte 1 and names
                // its talk_id inside, so it must be parsed before it can be matched.
                case 0x09 when m[1] == (byte)'{':
                    var r = JsonNode.Parse(Encoding.UTF8.GetString(m, 1, m.Length - 1)) as JsonObject;
                    if (r?["talk_id"]?.GetValue<int>() == tid) { Reasoning = r; Order.Add(9); }
                    break;
                case 0x08:
                    var i = JsonNode.Parse(Encoding.UTF8.GetString(m, 1, m.Length - 1)) as JsonObject;
                    if (i?["talk_id"]?.GetValue<int>() == tid) { Intent = i; Order.Add(8); }
                    break;
                case 0x0C when m[1] == tid:
                    // The JSON length is little-endian in bytes 3-4, and the text starts at byte
                    // 5.
                    int len = BinaryPrimitives.ReadUInt16LittleEndian(m.AsSpan(3));
                    Suggestions = JsonNode.Parse(Encoding.UTF8.GetString(m, 5, len)) as JsonObject;
                    Order.Add(0x0C);
                    break;
            }
        }
    }

    /// <summary>
    /// Joins by sentence index rather than arrival: sentence 1 received before sentence 0 still
    /// comes second.
    /// </summary>
    public string Text => string.Concat(Sentences.Values);
}
