/*
 * Builds byte arrays for the uplink and sends nothing itself; each builder allocates a new array
 * that the caller owns. Apart from audio, a packet opens with a type byte and the CID at offset 1.
 * Listen, playback and text packets then share a sub-code at 5, the tid at 6 and a 16-bit payload
 * length at 7. No state is kept between calls, so the caller supplies matching ids.
 */
using System.Buffers.Binary;
using System.Text;

namespace VoiceClient.Network;

/// <summary>Builders of the uplink application packets. CID is little-endian; tid is one byte.</summary>
public static class Packets
{
    public const byte TypeHandshakeAck = 0x04;
    public const byte TypeHello = 0x05;
    public const byte TypeTtsText = 0x06;
    public const byte TypeAsrText = 0x07;
    public const byte TypeIntent = 0x08;
    public const byte TypeReasoningOrError = 0x09;
    public const byte TypeServerError = 0x0B;
    public const byte TypeSuggestions = 0x0C;
    public const byte TypeBargeInConfirmed = 0x10;
    public const byte TypePlaybackFinished = 0x11;
    public const byte TypeListen = 0x02;
    public const byte ListenStart = 0x81;
    public const byte ListenStop = 0x80;
    public const byte ModePushToTalk = 1;
    public const byte ModeRealtime = 2;

    /// <summary>
    /// Carries no sub-code or tid: a 32-bit length sits at offset 5, so the sealed bytes are never
    /// cut.
    /// </summary>
    public static byte[] Hello(int cid, byte[] sealedHello)
    {
        var p = new byte[9 + sealedHello.Length];
        p[0] = TypeHello;
        BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(1), cid);
        BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(5), sealedHello.Length);
        sealedHello.CopyTo(p, 9);
        return p;
    }

    public static byte[] StartListening(int cid, int tid, bool realtime)
    {
        var p = new byte[10];
        p[0] = TypeListen;
        BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(1), cid);
        p[5] = ListenStart;
        p[6] = (byte)tid;
        // Payload length: the single mode byte that follows at offset 9.
        BinaryPrimitives.WriteUInt16LittleEndian(p.AsSpan(7), 1);
        p[9] = realtime ? ModeRealtime : ModePushToTalk;
        return p;
    }

    public static byte[] StopListening(int cid, int tid) => Control(TypeListen, cid, ListenStop, tid);

    public static byte[] PlaybackFinished(int cid, int tid) => Control(TypePlaybackFinished, cid, ListenStop, tid);

    /// <summary>
    /// Bytes 7 and 8 stay zero from allocation, giving a payload length of 0.
    /// </summary>
    private static byte[] Control(byte type, int cid, byte sub, int tid)
    {
        var p = new byte[9];
        p[0] = type;
        BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(1), cid);
        p[5] = sub;
        p[6] = (byte)tid;
        return p;
    }

    public static byte[] TextChat(int cid, int tid, string text)
    {
        byte[] body = Encoding.UTF8.GetBytes(text);
        // Capped because the length field has 16 bits: 70000 bytes would wrap to 4464 in the cast,
        // disagreeing with the data copied.
        int n = Math.Min(body.Length, ushort.MaxValue);
        var p = new byte[9 + n];
        p[0] = TypeTtsText;
        BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(1), cid);
        p[5] = 0x00;
        p[6] = (byte)tid;
        BinaryPrimitives.WriteUInt16LittleEndian(p.AsSpan(7), (ushort)n);
        Array.Copy(body, 0, p, 9, n);
        return p;
    }

    /// <summary>
    /// Has no type byte: the tid comes first, moving the length to offset 5 and the data to 7.
    /// </summary>
    public static byte[] Audio(int cid, int tid, byte[] opus)
    {
        int n = Math.Min(opus.Length, ushort.MaxValue);
        var p = new byte[7 + n];
        p[0] = (byte)tid;
        BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(1), cid);
        BinaryPrimitives.WriteUInt16LittleEndian(p.AsSpan(5), (ushort)n);
        Array.Copy(opus, 0, p, 7, n);
        return p;
    }
}
