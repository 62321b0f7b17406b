/*
 * Builds and parses the binary application packets of a voice session. Downlink turns values into
 * new byte arrays, and Uplink checks a received span and hands out its fields through Try methods
 * that return false on a malformed packet. Most packets open with a type byte, while audio opens
 * with the talk id itself. Byte order is part of the format and varies: uplink numbers are
 * little-endian, downlink ones big-endian except the suggestions length. Spans returned by Uplink
 * point into the caller's buffer, so they are valid only as long as its contents are.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;

namespace VoiceService;

/// <summary>Application packets the service sends (downlink), byte for byte as the client reads them.</summary>
internal static class Downlink
{
    public const byte HelloAck = 0x05, TtsText = 0x06, AsrText = 0x07, Intent = 0x08, Reasoning = 0x09, Error0B = 0x0B, Suggestions = 0x0C, BargeIn = 0x10;

    public const byte HandshakeAck = 0x04;

    public static byte[] Hello() => new[] { HelloAck };

    /// <summary>Acknowledges a start listening (handshake acknowledgement with the turn's talk id).</summary>
    public static byte[] StartAck(int tid) => new[] { HandshakeAck, (byte)tid };

    /// <summary>
    /// Layout: type, talk id, big-endian index, then UTF-8 text up to the end of the packet, with
    /// no length field. Index 300 is written as 01 2C. The talk id has to fit in one byte and the
    /// index in two to arrive intact.
    /// </summary>
    public static byte[] Sentence(int tid, int index, string text)
    {
        int n = Encoding.UTF8.GetByteCount(text);
        var p = new byte[4 + n];
        p[0] = TtsText;
        p[1] = (byte)tid;
        BinaryPrimitives.WriteUInt16BigEndian(p.AsSpan(2), (ushort)index);
        Encoding.UTF8.GetBytes(text, p.AsSpan(4));
        return p;
    }

    public static byte[] Asr(int tid, string text)
    {
        int n = Encoding.UTF8.GetByteCount(text);
        var p = new byte[2 + n];
        p[0] = AsrText;
        p[1] = (byte)tid;
        Encoding.UTF8.GetBytes(text, p.AsSpan(2));
        return p;
    }

    /// <summary>
    /// The JSON runs to the end of the packet without a length. Callers put the talk id inside the
    /// JSON, so here it is not narrowed to a byte.
    /// </summary>
    private static byte[] TypedJson(byte type, JsonObject json)
    {
        byte[] body = Encoding.UTF8.GetBytes(ServiceJson.Write(json));
        var p = new byte[1 + body.Length];
        p[0] = type;
        body.CopyTo(p, 1);
        return p;
    }

    public static byte[] IntentPacket(int tid, string intent) => TypedJson(Intent, new JsonObject { ["intent"] = intent, ["talk_id"] = tid });

    public static byte[] ReasoningPacket(int tid, string content) => TypedJson(Reasoning, new JsonObject { ["content"] = content, ["talk_id"] = tid });

    public static byte[] SuggestionsPacket(int tid, IReadOnlyList<string> list)
    {
        var arr = new JsonArray();
        foreach (var s in list) arr.Add(s);
        byte[] body = Encoding.UTF8.GetBytes(ServiceJson.Write(new JsonObject { ["talk_id"] = tid, ["suggestions"] = arr }));
        // Byte 2 is left zero. A 300-byte body makes a 305-byte packet with 2C 01 at bytes 3 and
        // 4; the body must stay within 65,535 bytes for that field to match it.
        var p = new byte[5 + body.Length];
        p[0] = Suggestions;
        p[1] = (byte)tid;
        BinaryPrimitives.WriteUInt16LittleEndian(p.AsSpan(3), (ushort)body.Length);
        body.CopyTo(p, 5);
        return p;
    }

    public static byte[] BargeInConfirmed(int tid) => new[] { BargeIn, (byte)tid };

    /// <summary>
    /// There is no type byte, so a talk id equal to a type code would make the first byte
    /// ambiguous.
    /// </summary>
    public static byte[] Audio(int tid, int sentence, ReadOnlySpan<byte> opus)
    {
        var p = new byte[3 + opus.Length];
        p[0] = (byte)tid;
        BinaryPrimitives.WriteUInt16BigEndian(p.AsSpan(1), (ushort)sentence);
        opus.CopyTo(p.AsSpan(3));
        return p;
    }

    /// <summary>
    /// The same three-byte header as Audio with no Opus after it; the missing payload is what marks
    /// the end. Talk id 60 and sentence 2 give 3C 00 02.
    /// </summary>
    public static byte[] AudioEnd(int tid, int lastSentence)
    {
        var p = new byte[3];
        p[0] = (byte)tid;
        BinaryPrimitives.WriteUInt16BigEndian(p.AsSpan(1), (ushort)lastSentence);
        return p;
    }

    public static byte[] ErrorPacket(byte type, int code) => new[] { type, (byte)code };

    /// <summary>Raw KCP-side error datagram: 0xFF, code, message length (big-endian), message.</summary>
    public static byte[] RawKcpError(int code, string message)
    {
        int n = Encoding.UTF8.GetByteCount(message);
        var p = new byte[4 + n];
        p[0] = 0xFF;
        p[1] = (byte)code;
        BinaryPrimitives.WriteUInt16BigEndian(p.AsSpan(2), (ushort)n);
        Encoding.UTF8.GetBytes(message, p.AsSpan(4));
        return p;
    }

    /// <summary>Raw AUDP-side error datagram: 0xAB 0xCD, a free byte, code, message length (big-endian), message.</summary>
    public static byte[] RawAudpError(int code, string message)
    {
        int n = Encoding.UTF8.GetByteCount(message);
        var p = new byte[6 + n];
        p[0] = 0xAB;
        p[1] = 0xCD;
        p[3] = (byte)code;
        BinaryPrimitives.WriteUInt16BigEndian(p.AsSpan(4), (ushort)n);
        Encoding.UTF8.GetBytes(message, p.AsSpan(6));
        return p;
    }
}

/// <summary>Reads the uplink packets the client sends.</summary>
internal static class Uplink
{
    /// <summary>
    /// Codes are per direction: 0x06 is a text chat here but sentence text in Downlink.
    /// </summary>
    public const byte Hello = 0x05, Listen = 0x02, TextChat = 0x06, PlaybackFinished = 0x11, Heartbeat = 0x01;
    public const byte StartFlag = 0x81, StopFlag = 0x80;

    /// <summary>Hello: [0] 5, [1–4] CID, [5–8] n, [9…] n bytes of sealed hello.</summary>
    public static bool TryHello(ReadOnlySpan<byte> p, out int clientId, out ReadOnlySpan<byte> sealedHello)
    {
        clientId = 0;
        sealedHello = default;
        if (p.Length < 9 || p[0] != Hello) return false;
        // Set before the length is checked, so clientId may be non-zero on a false return; use it
        // only after true.
        clientId = BinaryPrimitives.ReadInt32LittleEndian(p[1..]);
        int n = BinaryPrimitives.ReadInt32LittleEndian(p[5..]);
        // The length is read as signed, so negatives are refused before slicing. Comparing with
        // the bytes left, rather than adding 9 to n, avoids overflow: a 40-byte packet allows n up
        // to 31. Extra bytes after the payload are ignored.
        if (n < 0 || n > p.Length - 9) return false;
        sealedHello = p.Slice(9, n);
        return true;
    }

    /// <summary>Start (0x81, mode in body byte 0, optional flags in body byte 1) or stop (0x80) listening.</summary>
    public static bool TryListen(ReadOnlySpan<byte> p, out bool start, out int tid, out int mode, out bool stopPlayback)
    {
        start = false; tid = 0; mode = 0; stopPlayback = false;
        if (p.Length < 9 || p[0] != Listen) return false;
        if (p[5] != StartFlag && p[5] != StopFlag) return false;
        start = p[5] == StartFlag;
        tid = p[6];
        int bodyLen = BinaryPrimitives.ReadUInt16LittleEndian(p[7..]);
        var body = p[9..];
        // A declared length shorter than the data trims it, while a longer one is accepted and
        // whatever arrived is used. A length of 2 with one byte present therefore yields the mode
        // and leaves stopPlayback false.
        if (bodyLen < body.Length) body = body[..bodyLen];
        if (start && body.Length >= 1) mode = body[0];
        // Optional second body byte: bit 0 = the client has stopped its playback (an explicit interruption).
        if (start && body.Length >= 2) stopPlayback = (body[1] & 1) != 0;
        return true;
    }

    public static bool TryText(ReadOnlySpan<byte> p, out int tid, out string text)
    {
        tid = 0; text = "";
        if (p.Length < 9 || p[0] != TextChat) return false;
        tid = p[6];
        int n = BinaryPrimitives.ReadUInt16LittleEndian(p[7..]);
        // Unlike TryListen, a length beyond the data is refused. Zero is accepted and gives empty
        // text, and invalid UTF-8 becomes replacement characters instead of a failure.
        if (n > p.Length - 9) return false;
        text = Encoding.UTF8.GetString(p.Slice(9, n));
        return true;
    }

    public static bool TryPlaybackFinished(ReadOnlySpan<byte> p, out int tid)
    {
        tid = 0;
        // Seven bytes are enough, because nothing after the talk id is read.
        if (p.Length < 7 || p[0] != PlaybackFinished) return false;
        tid = p[6];
        return true;
    }

    /// <summary>Audio: [0] tid (≥ 50), [1–4] CID, [5–6] n, [7…] Opus.</summary>
    public static bool TryAudio(ReadOnlySpan<byte> p, out int tid, out ReadOnlySpan<byte> opus)
    {
        tid = 0; opus = default;
        // Talk ids from 50 up keep audio apart from the typed uplink packets, whose highest code
        // is 0x11 (17). Eight bytes are the 7-byte header plus at least one of Opus.
        if (p.Length < 8 || p[0] < 50) return false;
        tid = p[0];
        int n = BinaryPrimitives.ReadUInt16LittleEndian(p[5..]);
        // Empty audio is refused, and a 12-byte packet can carry at most 5 bytes of Opus. On this
        // failure tid is already set.
        if (n == 0 || n > p.Length - 7) return false;
        opus = p.Slice(7, n);
        return true;
    }
}
