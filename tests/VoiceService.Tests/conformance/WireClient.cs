/*
 * Plays the client's side of a conversation: it finds the service through the gateway, opens a
 * transport, introduces itself with a sealed hello and exchanges packets. Lookup must come first,
 * since opening a link reads the address and port it stored, and the hello reads both the session
 * and the kind of link. Received messages go into one log in order of arrival. Expect and WaitFor
 * look only at messages still to come, while CollectReply replays the log from the start and then
 * reads on, filling a WireReply.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace VoiceService.Tests.Conformance;

/// <summary>How a client writes its hello.</summary>
public sealed record HelloForm
{
    public ZlibForm Zlib { get; init; } = ZlibForm.Header9C;
    public bool EscapeNonAscii { get; init; }
    /// <summary>Members in another order, numbers as texts and a member the service does not know.</summary>
    public bool Unusual { get; init; }
    public JsonObject? Config { get; init; }
    public override string ToString() => $"zlib={Zlib} escaped={EscapeNonAscii} unusual={Unusual}";
}

/// <summary>One reply as the downlink carried it.</summary>
public sealed class WireReply
{
    public int Tid;
    public string? Asr;
    public JsonObject? Reasoning;
    /// <summary>
    /// Sorted by sentence index, so Text joins the sentences in order even if they arrive out of
    /// order; a repeated index replaces the earlier text.
    /// </summary>
    public SortedDictionary<int, string> Sentences = new();
    public List<(int Sentence, byte[] Opus)> Audio = new();
    /// <summary>
    /// Null means the end marker has not been seen, which is what keeps CollectReply reading.
    /// </summary>
    public int? EndIndex;
    public JsonObject? Suggestions;
    public int SuggestionsTid = -1;
    public JsonObject? Intent;
    public string Text => string.Concat(Sentences.Values);
}

/// <summary>
/// A client of the voice service built only from its protocol description: gateway lookup, a transport
/// (KCP or AUDP), the sealed hello and the conversation packets; every downlink message is kept.
/// </summary>
public sealed class WireClient : IDisposable
{
    private readonly VoiceServer server;
    public string Uuid { get; }
    public int Cid { get; }
    public string Md5 { get; }
    public JsonObject? Data { get; private set; }
    public string Session => Data?["session"]?.GetValue<string>() ?? "";
    public WireLink? Link { get; private set; }
    public List<byte[]> Log { get; } = new();

    public WireClient(VoiceServer server, int? cid = null)
    {
        this.server = server;
        // Avoid a low byte of 0xFF: a KCP segment would then start like a raw error datagram.
        int id = cid ?? Random.Shared.Next(100000, int.MaxValue);
        // An id passed by the caller is lowered too: 100095 is 0x186FF and becomes 100094. Uuid
        // and Md5 are built from the adjusted value, so callers should read Cid.
        if ((id & 0xFF) == 0xFF) id--;
        Cid = id;
        Uuid = Cid.ToString();
        Md5 = WireCodec.Digest(Uuid, WireCodec.NoLoginMac, server.DigestSalt);
    }

    public string Key => server.SharedKey;

    /// <summary>One framed request to the gateway, one framed answer (three tries, as the documented client does).</summary>
    public static string? GatewayExchange(VoiceServer server, byte[] frame, int tries = 3, int waitMs = 1500)
    {
        using var udp = new UdpClient(AddressFamily.InterNetwork);
        var gw = new IPEndPoint(IPAddress.Parse(server.GatewayHost), server.GatewayPort);
        udp.Client.ReceiveTimeout = waitMs;
        for (int i = 0; i < tries; i++)
        {
            udp.Send(frame, frame.Length, gw);
            try
            {
                var from = new IPEndPoint(IPAddress.Any, 0);
                byte[] answer = udp.Receive(ref from);
                // A datagram from another sender uses up this try and the frame is sent again.
                // With the defaults, silence from the gateway costs three waits of 1.5 seconds,
                // 4.5 in all, before null is returned.
                if (!from.Equals(gw)) continue;
                return WireCodec.GatewayPayload(answer);
            }
            catch (SocketException) { }
        }
        return null;
    }

    /// <summary>
    /// Replaces Data, and with it Session, so a later hello uses the newest session; an open link
    /// is left as it is.
    /// </summary>
    public JsonObject Lookup(bool wantAudp)
    {
        string? text = GatewayExchange(server, WireCodec.GatewayFrame(WireCodec.Json(WireCodec.DeviceJson(Uuid, Md5, wantAudp))));
        Assert.NotNull(text);
        Data = JsonNode.Parse(text!)!["data"]!.AsObject();
        return Data;
    }

    public void OpenKcp(KcpSettings settings)
    {
        int port = Data!["port"]!.GetValue<int>();
        Assert.True(port > 0, "gateway offers KCP");
        Link = new KcpLink(new IPEndPoint(IPAddress.Parse(Data["ip"]!.GetValue<string>()), port), unchecked((uint)Cid), settings);
    }

    /// <summary>
    /// Without a given cookie it is derived from the session of the last lookup. Link is
    /// overwritten without disposing the one before, which stays the caller's task.
    /// </summary>
    public AudpLink OpenAudp(AudpBehaviour? behaviour = null, int? cookie = null)
    {
        int port = Data!["audp_port"]!.GetValue<int>();
        Assert.True(port > 0, "gateway offers AUDP");
        var link = new AudpLink(new IPEndPoint(IPAddress.Parse(Data["ip"]!.GetValue<string>()), port), Cid, cookie ?? WireCodec.CookieOf(Session), behaviour);
        Link = link;
        return link;
    }

    public string HelloJson(HelloForm form, string? session = null)
    {
        // The transport is read from the open link, so a hello built before a link is opened would
        // say kcp.
        string transport = Link is AudpLink ? "audp" : "kcp";
        JsonObject o;
        if (!form.Unusual)
        {
            o = new JsonObject { ["session"] = session ?? Session, ["voice_id"] = "yunduo.WAV", ["transport"] = transport, ["version"] = 3, ["product_id"] = WireCodec.Product };
        }
        else
        {
            o = new JsonObject { ["product_id"] = WireCodec.Product, ["version"] = "3", ["transport"] = transport, ["client_build"] = "conformance", ["session"] = session ?? Session, ["voice_id"] = "yunduo.WAV" };
        }
        // A JsonNode can have only one parent, so attaching the shared Config itself would throw
        // at the second hello.
        if (form.Config != null) o["config"] = form.Config.DeepClone();
        return WireCodec.Json(o, form.EscapeNonAscii);
    }

    public byte[] HelloPacket(HelloForm form, string? key = null, string? session = null)
        => WireCodec.Hello(Cid, WireCodec.Seal(HelloJson(form, session), key ?? Key, form.Zlib));

    /// <summary>Sends the hello and waits for its answer (type 0x05).</summary>
    public void Hello(HelloForm? form = null)
    {
        Link!.Send(HelloPacket(form ?? new HelloForm()));
        // An answer already in the log does not satisfy this, so a repeated hello needs a new one.
        Expect(m => m[0] == 0x05, "hello answer");
    }

    public byte[] Expect(Func<byte[], bool> match, string what, double seconds = 10)
    {
        var m = WaitFor(match, seconds);
        Assert.True(m != null, "no " + what + " within " + seconds + " s");
        return m!;
    }

    /// <summary>The next message that matches (others are kept in the log), or null.</summary>
    public byte[]? WaitFor(Func<byte[], bool> match, double seconds)
    {
        // The deadline is set once, so messages that do not match cannot prolong the wait.
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var left = end - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return null;
            var m = Link!.Next(left);
            if (m == null) return null;
            Log.Add(m);
            if (match(m)) return m;
        }
    }

    public void Say(int tid, string text) => Link!.Send(WireCodec.TextChat(Cid, tid, text));

    public void Speak(int tid, IEnumerable<byte[]> opus, bool realtime = false, int pauseMs = 0)
    {
        Link!.Send(WireCodec.StartListening(Cid, tid, realtime));
        foreach (var p in opus)
        {
            Link.Send(WireCodec.Audio(Cid, tid, p));
            if (pauseMs > 0) Thread.Sleep(pauseMs);
        }
        Link.Send(WireCodec.StopListening(Cid, tid));
    }

    /// <summary>Collects the reply of a talk id up to its end of audio, then (when asked) its suggestions.</summary>
    public WireReply CollectReply(int tid, bool suggestions = false, double seconds = 20)
    {
        var r = new WireReply { Tid = tid };
        // Starting at zero takes in messages that Expect has already logged. It also means a talk
        // id should not be used for two replies on one client, since the old end marker would end
        // the second at once.
        int from = 0;
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (r.EndIndex == null)
        {
            for (; from < Log.Count; from++) Apply(r, Log[from]);
            if (r.EndIndex != null) break;
            Assert.True(DateTime.UtcNow < end, $"reply {tid} did not end within {seconds} s");
            var m = Link!.Next(TimeSpan.FromMilliseconds(100));
            if (m != null) Log.Add(m);
        }
        // Suggestions follow the end of audio.
        var until = DateTime.UtcNow.AddSeconds(suggestions ? 2 : 0);
        while (r.Suggestions == null && DateTime.UtcNow < until)
        {
            for (; from < Log.Count; from++) Apply(r, Log[from]);
            if (r.Suggestions != null) break;
            var m = Link!.Next(TimeSpan.FromMilliseconds(100));
            if (m != null) Log.Add(m);
        }
        // The loop can run out of time just after logging a message, so what is left is applied
        // here.
        for (; from < Log.Count; from++) Apply(r, Log[from]);
        return r;
    }

    /// <summary>Reads one downlink message the way the documented dispatcher does, keeping those of this talk id.</summary>
    private static void Apply(WireReply r, byte[] m)
    {
        byte b = m[0];
        if (b >= 50)
        {
            if (b != r.Tid) return;
            // Three bytes are the end marker, talk id and big-endian sentence index: 50, 0, 2 ends
            // reply 50 at sentence 2. The first marker is kept, and speech after it is ignored.
            if (m.Length == 3) { r.EndIndex ??= BinaryPrimitives.ReadUInt16BigEndian(m.AsSpan(1)); return; }
            Assert.True(m.Length >= 4, "audio packet of " + m.Length + " bytes");
            if (r.EndIndex == null) r.Audio.Add((BinaryPrimitives.ReadUInt16BigEndian(m.AsSpan(1)), m[3..]));
            return;
        }
        switch (b)
        {
            case 0x06 when m.Length >= 5 && m[1] == r.Tid:
                r.Sentences[BinaryPrimitives.ReadUInt16BigEndian(m.AsSpan(2))] = Encoding.UTF8.GetString(m, 4, m.Length - 4);
                break;
            case 0x07 when m.Length >= 3 && m[1] == r.Tid:
                r.Asr = Encoding.UTF8.GetString(m, 2, m.Length - 2);
                break;
            case 0x08 when m.Length >= 2:
                var intent = JsonNode.Parse(Encoding.UTF8.GetString(m, 1, m.Length - 1))!.AsObject();
                // An intent without a talk id is taken for whichever reply is being collected; one
                // with another id is skipped.
                if (TalkId(intent) is not int it || it == r.Tid) r.Intent = intent;
                break;
            case 0x09 when m.Length >= 2 && m[1] == (byte)'{':
                var reasoning = JsonNode.Parse(Encoding.UTF8.GetString(m, 1, m.Length - 1))!.AsObject();
                if (TalkId(reasoning) is not int rt || rt == r.Tid) r.Reasoning = reasoning;
                break;
            case 0x0C when m.Length >= 5:
                // This length is little-endian, unlike the sentence numbers above. The talk id in
                // the JSON wins over the one in byte 1, which is used only when the member is
                // missing.
                int len = BinaryPrimitives.ReadUInt16LittleEndian(m.AsSpan(3));
                Assert.True(5 + len <= m.Length, "suggestions length field beyond the packet");
                var s = JsonNode.Parse(Encoding.UTF8.GetString(m, 5, len))!.AsObject();
                int stid = TalkId(s) ?? m[1];
                if (stid == r.Tid) { r.Suggestions = s; r.SuggestionsTid = stid; }
                break;
        }
    }

    /// <summary>
    /// Accepts 50 and "50" alike and gives null when the member is absent; text that is no integer
    /// makes int.Parse throw.
    /// </summary>
    private static int? TalkId(JsonObject o)
    {
        var v = o["talk_id"];
        if (v == null) return null;
        return v.GetValueKind() == System.Text.Json.JsonValueKind.Number ? v.GetValue<int>() : int.Parse(v.GetValue<string>());
    }

    public void Dispose() => Link?.Dispose();
}
