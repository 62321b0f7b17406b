/*
 * Plays the service's side of a voice conversation over whole byte messages, for whichever
 * transport created it. Handle dispatches on the first byte: a hello is opened and checked, and
 * until one has been accepted other messages except heartbeats get a raw error. A typed text or
 * the end of a spoken talk then leads to Reply, which sends a scripted turn. Deviations from the
 * protocol go to service.Report, often without stopping, so one run can reveal several. Forget
 * puts the conversation back to needing a hello.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Concentus;
using Concentus.Enums;

namespace VoiceClient.Tests.Independent;

/// <summary>
/// One client's conversation on the service: the hello, then turns. Replies go out through
/// <c>send</c> one message at a time; error codes through <c>sendError</c> when they travel raw.
/// </summary>
internal sealed class ServerConversation
{
    /// <summary>
    /// Encoded once, on the first reply, and then shared by all conversations.
    /// </summary>
    private static readonly Lazy<byte[][]> Speech = new(EncodeSpeech);
    private readonly IndependentService service;
    private readonly string transport;
    private readonly Action<byte[]> send;
    private readonly Action<int, string?> sendRawError;
    private int? cid;
    private bool helloed, forgotten;
    /// <summary>
    /// Talk ids come from a single byte, so -1 can't match one and means that no talk is open.
    /// </summary>
    private int listeningTid = -1;
    // Audio is sent unreliably and may overtake its own start-listening, so frames are counted by talk id.
    private readonly Dictionary<int, int> heard = new();

    public ServerConversation(IndependentService service, string transport, Action<byte[]> send, Action<int, string?> sendRawError)
    {
        this.service = service;
        this.transport = transport;
        this.send = send;
        this.sendRawError = sendRawError;
    }

    /// <summary>Whatever the reply or error: the session named by the hello, for the AUDP cookie check.</summary>
    public string? Session { get; private set; }

    public void Handle(byte[] m)
    {
        if (m.Length == 0) { service.Report(transport + ": empty message"); return; }
        byte type = m[0];
        if (type == 0x05) { Hello(m); return; }
        // Handled before the hello check, so a heartbeat is accepted at any time; it is answered
        // only on AUDP and only when the form asks for it.
        if (type == 0x01)
        {
            if (transport == "audp" && service.Form.AudpEchoHeartbeat) send(new byte[] { 0x01, 0, 0, 0, 0, 100, 0 });
            return;
        }
        if (!helloed)
        {
            // After Forget the client can't know yet that its hello is gone, so its messages get
            // the error but aren't reported as mistakes.
            if (!forgotten) service.Report(transport + $": type 0x{type:X2} before the hello");
            sendRawError(1, "no config");
            return;
        }
        if (m.Length < 7) { service.Report(transport + $": short message type {type}"); return; }
        int packetCid = BinaryPrimitives.ReadInt32LittleEndian(m.AsSpan(1));
        // Reported only; the message is still processed under the CID it carried.
        if (packetCid != cid) service.Report(transport + $": CID {packetCid} after a hello of {cid}");
        // For audio the type byte is itself the talk id, and the Opus data starts at offset 7. An
        // 80-byte frame of talk 50 is 87 bytes long, with 50 at offset 0 and 80 at offset 5.
        if (type >= 50)
        {
            int n = BinaryPrimitives.ReadUInt16LittleEndian(m.AsSpan(5));
            if (n != m.Length - 7) service.Report(transport + ": audio length field");
            heard[type] = heard.GetValueOrDefault(type) + 1;
            // The frame has already been counted for its talk; this separately notes that the talk
            // wasn't the open one, whether its start hasn't arrived or its stop already has.
            if (type != listeningTid) service.EarlyAudio++;
            return;
        }
        // Control messages have a longer header: a flag byte at 5, talk id at 6, little-endian
        // body length at 7, body from 9.
        if (m.Length < 9) { service.Report(transport + $": short message type {type}"); return; }
        int tid = m[6];
        int bodyLen = BinaryPrimitives.ReadUInt16LittleEndian(m.AsSpan(7));
        if (bodyLen != m.Length - 9) service.Report(transport + $": body length of type {type}");
        switch (type)
        {
            case 0x06 when m[5] == 0x00:
                Reply(tid, Encoding.UTF8.GetString(m, 9, bodyLen));
                break;
            case 0x02 when m[5] == 0x81 && bodyLen == 1 && m[9] is 1 or 2:
                listeningTid = tid;
                // The start is taken and anything still playing is cut: both acknowledged.
                send(new byte[] { 0x04, (byte)tid });
                send(new byte[] { 0x10, (byte)tid });
                break;
            case 0x02 when m[5] == 0x80 && bodyLen == 0:
                if (tid != listeningTid) service.Report(transport + $": stop of talk {tid} while listening to {listeningTid}");
                // The frame count travels back as the recognised text, so the client's side can
                // see how much audio arrived: 12 frames give "听到12帧", and none give 0.
                Reply(tid, "听到" + heard.GetValueOrDefault(tid).ToString(CultureInfo.InvariantCulture) + "帧");
                listeningTid = -1;
                break;
            case 0x11 when m[5] == 0x80 && bodyLen == 0:
                service.PlaybackFinished.Enqueue(tid);
                break;
            default:
                service.Report(transport + ": unknown message " + Convert.ToHexString(m.AsSpan(0, Math.Min(m.Length, 12))));
                break;
        }
    }

    /// <summary>
    /// Layout: type, little-endian CID at 1, little-endian length at 5, sealed JSON from 9. A hello
    /// that can't be read is reported and left unanswered; one with an unknown session or
    /// unexpected members is reported but still goes on.
    /// </summary>
    private void Hello(byte[] m)
    {
        if (m.Length < 9) { service.Report(transport + ": short hello"); return; }
        int helloCid = BinaryPrimitives.ReadInt32LittleEndian(m.AsSpan(1));
        int n = BinaryPrimitives.ReadInt32LittleEndian(m.AsSpan(5));
        if (n != m.Length - 9) { service.Report(transport + ": hello length field"); return; }
        string? json = ServerCodec.Open(IndependentService.Key, m.AsSpan(9));
        if (json == null) { service.Report(transport + ": hello does not open"); return; }
        if (JsonNode.Parse(json) is not JsonObject hello) { service.Report(transport + ": hello not an object"); return; }
        string session = (string?)hello["session"] ?? "";
        if (!service.KnowsSession(session)) service.Report(transport + ": hello of unknown session " + session);
        if ((string?)hello["transport"] != transport || (int?)hello["version"] != 3 || (string?)hello["product_id"] != "Android_cn"
            || string.IsNullOrEmpty((string?)hello["voice_id"]))
            service.Report(transport + ": hello members " + json);
        cid = helloCid;
        Session = session;
        service.Hellos.Enqueue((transport, hello));
        // A hello error returns before helloed is set, so a first hello that is refused leaves the
        // conversation closed. The CID and session are already stored by then.
        if (service.TakeHelloError(out int code, out var carrier))
        {
            // The same code can travel raw with a text, raw without one, or as a two-byte packet
            // of type 0x0B or 0x09.
            switch (carrier)
            {
                case ErrorCarrier.Raw: sendRawError(code, code == 1 ? "no config" : "auth failed"); break;
                case ErrorCarrier.RawShort: sendRawError(code, null); break;
                case ErrorCarrier.Packet0B: send(new byte[] { 0x0B, (byte)code }); break;
                default: send(new byte[] { 0x09, (byte)code }); break;
            }
            return;
        }
        helloed = true;
        send(service.Form.HelloAnswerBody ? Concat(new byte[] { 0x05 }, "{\"code\":0,\"msg\":\"ok\"}"u8.ToArray()) : new byte[] { 0x05 });
    }

    /// <summary>
    /// Later messages draw the "no config" error until a new hello is accepted.
    /// </summary>
    public void Forget()
    {
        helloed = false;
        forgotten = true;
    }

    /// <summary>One turn's reply: recognised text, reasoning, two sentences with their audio, the end, suggestions.</summary>
    private void Reply(int tid, string heard)
    {
        byte t = (byte)tid;
        if (service.Form.InterimAsr) send(Concat(new byte[] { 0x07, t }, Encoding.UTF8.GetBytes(heard[..1] + "…")));
        send(Concat(new byte[] { 0x07, t }, Encoding.UTF8.GetBytes(heard)));
        string tidJson = service.Form.TalkIdAsText ? "\"" + tid.ToString(CultureInfo.InvariantCulture) + "\"" : tid.ToString(CultureInfo.InvariantCulture);
        string content = service.Form.JsonEscaped ? System.Text.Json.JsonSerializer.Serialize(IndependentService.Reasoning) : "\"" + IndependentService.Reasoning + "\"";
        send(Concat(new byte[] { 0x09 }, Encoding.UTF8.GetBytes("{\"talk_id\":" + tidJson + ",\"content\":" + content + "}")));
        send(Concat(new byte[] { 0x08 }, Encoding.UTF8.GetBytes("{\"intent\":\"weather\",\"talk_id\":" + tidJson + ",\"slots\":{}}")));
        string[] sentences = { "你好呀。", "今天过得怎么样？" };
        var frames = Speech.Value;
        int b = service.Form.SentenceBase;
        for (int s = 0; s < sentences.Length; s++)
        {
            // The sentence index is sent high byte first: with a base of 300 the first sentence is
            // 0x01, 0x2C and the second 0x01, 0x2D.
            byte hi = (byte)((b + s) >> 8), lo = (byte)(b + s);
            send(Concat(new byte[] { 0x06, t, hi, lo }, Encoding.UTF8.GetBytes(sentences[s])));
            // The second sentence carries on in the tone where the first stopped, wrapping round
            // when the encoded frames run out.
            for (int f = 0; f < IndependentService.FramesPerSentence; f++)
                send(Concat(new byte[] { t, hi, lo }, frames[(s * IndependentService.FramesPerSentence + f) % frames.Length]));
        }
        int last = b + sentences.Length - 1;
        // An audio header with no Opus data, carrying the last sentence's index, marks the end of
        // the speech.
        send(new byte[] { t, (byte)(last >> 8), (byte)last });
        var list = new JsonArray();
        foreach (var s in IndependentService.TurnSuggestions) list.Add(s);
        JsonNode talkId = service.Form.TalkIdAsText ? JsonValue.Create(tid.ToString(CultureInfo.InvariantCulture)) : JsonValue.Create(tid);
        byte[] json = Encoding.UTF8.GetBytes(new JsonObject { ["suggestions"] = list, ["talk_id"] = talkId }.ToJsonString());
        // The length counts UTF-8 bytes and is low byte first, the opposite of the sentence index:
        // 300 bytes would be 0x2C, 0x01.
        send(Concat(new byte[] { 0x0C, t, 0x01, (byte)json.Length, (byte)(json.Length >> 8) }, json));
    }

    private static byte[] Concat(byte[] head, byte[] tail)
    {
        var r = new byte[head.Length + tail.Length];
        head.CopyTo(r, 0);
        tail.CopyTo(r, head.Length);
        return r;
    }

    /// <summary>A second of a gliding tone, 16 kHz mono in 60 ms Opus frames.</summary>
    private static byte[][] EncodeSpeech()
    {
        var enc = OpusCodecFactory.CreateEncoder(16000, 1, OpusApplication.OPUS_APPLICATION_AUDIO);
        var frames = new List<byte[]>();
        // 960 samples at 16 kHz are 60 ms, so the 16 frames last 0.96 s.
        var pcm = new short[960];
        var packet = new byte[1275];
        for (int f = 0; f < 16; f++)
        {
            for (int i = 0; i < pcm.Length; i++)
            {
                // Time runs on across frames, which keeps the wave free of jumps at frame borders.
                // The phase grows as 200t + 100t², so the pitch rises as 200 + 200t, from 200 Hz
                // to about 392 Hz.
                double time = (f * 960 + i) / 16000.0;
                pcm[i] = (short)(8000 * Math.Sin(2 * Math.PI * (200 + 100 * time) * time));
            }
            int len = enc.Encode(pcm, 960, packet, packet.Length);
            // The packet buffer is reused for the next frame, so the used part has to be copied
            // out.
            frames.Add(packet.AsSpan(0, len).ToArray());
        }
        return frames.ToArray();
    }
}
