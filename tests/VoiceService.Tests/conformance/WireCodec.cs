/*
 * Builds and reads the byte layouts the test client exchanges with the service, in static methods
 * that keep nothing between calls. On the way out a hello is turned into JSON, compressed and
 * encrypted by Seal and wrapped by Hello; a gateway request is JSON framed with a checksum.
 * Readers for gateway frames, error datagrams and AUDP datagrams report bad input by null or
 * false, whereas Open throws. Byte order differs by format: gateway frames are big-endian, uplink
 * session packets and AUDP headers little-endian.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace VoiceService.Tests.Conformance;

/// <summary>How a client writes its zlib stream inside a sealed payload.</summary>
public enum ZlibForm
{
    /// <summary>0x78 0x9C, raw deflate, Adler-32 (the documented form).</summary>
    Header9C,
    /// <summary>The platform's zlib stream at its smallest size (header 0x78 0xDA).</summary>
    SmallestSize,
    /// <summary>The platform's zlib stream at its fastest level (header 0x78 0x01).</summary>
    Fastest,
}

/// <summary>
/// Byte formats of the voice service written from its protocol description alone, with general-purpose
/// primitives (AES-GCM, zlib, MD5, HMAC): digests, signatures, sealing, gateway frames, session packets and
/// AUDP datagrams. Deliberately shares no code with the app's network layer, so a misreading common to the
/// app and the service shows up here.
/// </summary>
public static class WireCodec
{
    public const string Product = "Android_cn";
    public const string NoLoginMac = "02:00:00:00:00:00";

    // ---- JSON ----

    private static readonly JsonSerializerOptions Relaxed = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly JsonSerializerOptions Escaped = new() { Encoder = JavaScriptEncoder.Default };

    /// <summary>Compact JSON; <paramref name="escapeNonAscii"/> writes every non-ASCII character as \uXXXX.</summary>
    public static string Json(JsonNode node, bool escapeNonAscii = false) => node.ToJsonString(escapeNonAscii ? Escaped : Relaxed);

    // ---- identity ----

    public static string Hex(ReadOnlySpan<byte> bytes, bool upper) => upper ? Convert.ToHexString(bytes) : Convert.ToHexStringLower(bytes);

    public static string Digest(string uuid, string mac, string salt, bool upper = false)
        => Hex(MD5.HashData(Encoding.UTF8.GetBytes(uuid + mac + Product + salt)), upper);

    /// <summary>
    /// Only the first 16 hex digits are kept, which is 8 of the 32 HMAC bytes.
    /// </summary>
    public static string Sign(string text, string key, bool upper = false)
        => Hex(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(text)), upper)[..16];

    public static JsonObject DeviceJson(string uuid, string md5, bool wantAudp, string mac = NoLoginMac)
    {
        var o = new JsonObject { ["uuid"] = uuid, ["md5"] = md5, ["mac"] = mac, ["product"] = Product, ["ver"] = 1, ["language"] = "zh-CN" };
        if (wantAudp) o["want_audp"] = 1;
        return o;
    }

    // ---- checksums ----

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint v = i;
            // One step per bit, lowest bit first, with the reversed CRC-32 polynomial. For 128 the
            // bit reaches the bottom after seven shifts, so the eighth step leaves exactly
            // 0xEDB88320 in the entry.
            for (int k = 0; k < 8; k++) v = (v & 1) != 0 ? (v >> 1) ^ 0xEDB88320u : v >> 1;
            t[i] = v;
        }
        return t;
    }

    public static uint Crc32(ReadOnlySpan<byte> data)
    {
        // The general path gives 0 for no data as well, because the start value and the final XOR
        // cancel out. The text 123456789 gives 0xCBF43926.
        if (data.Length == 0) return 0;
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFF;
    }

    public static uint Adler32(ReadOnlySpan<byte> data)
    {
        uint s1 = 1, s2 = 0;
        foreach (byte b in data)
        {
            // Both sums are reduced at every byte, so they stay below 65521 and s2 fits the upper
            // 16 bits. For the single byte 97 both become 98 and the result is 0x00620062; no data
            // gives 1.
            s1 = (s1 + b) % 65521;
            s2 = (s2 + s1) % 65521;
        }
        return (s2 << 16) | s1;
    }

    // ---- sealing ----

    public static byte[] Zlib(byte[] data, ZlibForm form)
    {
        using var ms = new MemoryStream();
        if (form == ZlibForm.Header9C)
        {
            ms.WriteByte(0x78);
            ms.WriteByte(0x9C);
            // The deflate stream must be closed before the trailer is written, since closing it
            // flushes the last block; leaveOpen keeps the memory stream usable for the four
            // Adler-32 bytes that follow, high byte first.
            using (var d = new DeflateStream(ms, CompressionLevel.Optimal, leaveOpen: true)) d.Write(data);
            Span<byte> adler = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(adler, Adler32(data));
            ms.Write(adler);
        }
        else
        {
            using var z = new ZLibStream(ms, form == ZlibForm.Fastest ? CompressionLevel.Fastest : CompressionLevel.SmallestSize, leaveOpen: true);
            z.Write(data);
        }
        return ms.ToArray();
    }

    public static byte[] Seal(string json, string key, ZlibForm form = ZlibForm.Header9C)
    {
        byte[] plain = Zlib(Encoding.UTF8.GetBytes(json), form);
        // The layout is a 12-byte nonce, ciphertext as long as the compressed text and a 16-byte
        // tag, so 100 compressed bytes become 128. The nonce is random for each call, so sealing
        // the same text twice gives different bytes. The key text must encode to 16, 24 or 32
        // bytes, which AES requires.
        var sealedBytes = new byte[12 + plain.Length + 16];
        RandomNumberGenerator.Fill(sealedBytes.AsSpan(0, 12));
        using var gcm = new AesGcm(Encoding.UTF8.GetBytes(key), 16);
        gcm.Encrypt(sealedBytes.AsSpan(0, 12), plain, sealedBytes.AsSpan(12, plain.Length), sealedBytes.AsSpan(12 + plain.Length, 16));
        return sealedBytes;
    }

    /// <summary>Opens a sealed payload, checking the tag and (through the platform's zlib) the Adler-32 trailer.</summary>
    public static string Open(byte[] sealedBytes, string key)
    {
        if (sealedBytes.Length < 28) throw new InvalidDataException("sealed payload shorter than 28 bytes");
        int n = sealedBytes.Length - 28;
        var plain = new byte[n];
        using (var gcm = new AesGcm(Encoding.UTF8.GetBytes(key), 16))
            gcm.Decrypt(sealedBytes.AsSpan(0, 12), sealedBytes.AsSpan(12, n), sealedBytes.AsSpan(12 + n, 16), plain);
        // Only reached when the tag matched, as Decrypt throws otherwise. An empty ciphertext
        // holds no zlib stream, so it is returned as empty text.
        if (n == 0) return "";
        using var z = new ZLibStream(new MemoryStream(plain), CompressionMode.Decompress);
        using var outMs = new MemoryStream();
        z.CopyTo(outMs);
        return Encoding.UTF8.GetString(outMs.ToArray());
    }

    public static string OpenBase64(string body, string key) => Open(Convert.FromBase64String(body.Trim()), key);

    // ---- gateway frame ----

    public static byte[] GatewayFrame(string json, ushort command = 2, int seq = 1, ushort version = 1)
    {
        byte[] payload = Encoding.UTF8.GetBytes(json);
        // The 20 bytes are a 16-byte header and a 4-byte checksum after the payload: 100 payload
        // bytes give 120, with the checksum at 116. It covers all that stands before it, so it is
        // written last.
        var f = new byte[20 + payload.Length];
        BinaryPrimitives.WriteUInt32BigEndian(f, 0x55AA55AA);
        BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(4), version);
        BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(6), command);
        BinaryPrimitives.WriteInt32BigEndian(f.AsSpan(8), seq);
        BinaryPrimitives.WriteInt32BigEndian(f.AsSpan(12), payload.Length);
        payload.CopyTo(f, 16);
        BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(16 + payload.Length), Crc32(f.AsSpan(0, 16 + payload.Length)));
        return f;
    }

    /// <summary>The payload text of a valid gateway frame, or null.</summary>
    public static string? GatewayPayload(byte[] f)
    {
        if (f.Length < 20 || BinaryPrimitives.ReadUInt32BigEndian(f) != 0x55AA55AA) return null;
        int len = BinaryPrimitives.ReadInt32BigEndian(f.AsSpan(12));
        // The stated length is needed to find the checksum, so it is compared with the frame
        // first. Bytes after the frame are tolerated and not covered by the checksum.
        if (len < 0 || 20 + len > f.Length) return null;
        if (BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(16 + len)) != Crc32(f.AsSpan(0, 16 + len))) return null;
        return Encoding.UTF8.GetString(f, 16, len);
    }

    // ---- session packets, uplink ----

    private static byte[] Control(byte type, int cid, byte sub, int tid, ReadOnlySpan<byte> body)
    {
        // Nine header bytes: type, little-endian client id, sub-command, talk id, little-endian
        // body length. The text 你好 is 6 bytes in UTF-8, so its packet has 15. The casts need a
        // talk id up to 255 and a body up to 65,535 bytes.
        var p = new byte[9 + body.Length];
        p[0] = type;
        BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(1), cid);
        p[5] = sub;
        p[6] = (byte)tid;
        BinaryPrimitives.WriteUInt16LittleEndian(p.AsSpan(7), (ushort)body.Length);
        body.CopyTo(p.AsSpan(9));
        return p;
    }

    public static byte[] Hello(int cid, byte[] sealedHello)
    {
        var p = new byte[9 + sealedHello.Length];
        p[0] = 0x05;
        BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(1), cid);
        BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(5), sealedHello.Length);
        sealedHello.CopyTo(p, 9);
        return p;
    }

    /// <summary>
    /// The single body byte tells the modes apart, 2 for realtime and 1 otherwise; stop packets
    /// have the same type but sub-command 0x80 and no body.
    /// </summary>
    public static byte[] StartListening(int cid, int tid, bool realtime) => Control(0x02, cid, 0x81, tid, new[] { (byte)(realtime ? 2 : 1) });
    public static byte[] StopListening(int cid, int tid) => Control(0x02, cid, 0x80, tid, default);
    public static byte[] PlaybackFinished(int cid, int tid) => Control(0x11, cid, 0x80, tid, default);
    public static byte[] TextChat(int cid, int tid, string text) => Control(0x06, cid, 0x00, tid, Encoding.UTF8.GetBytes(text));

    public static byte[] Audio(int cid, int tid, ReadOnlySpan<byte> opus)
    {
        var p = new byte[7 + opus.Length];
        // The talk id stands where control packets have their type, so ids from 50 up cannot be
        // mistaken for 0x02, 0x05, 0x06 or 0x11.
        p[0] = (byte)tid;
        BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(1), cid);
        BinaryPrimitives.WriteUInt16LittleEndian(p.AsSpan(5), (ushort)opus.Length);
        opus.CopyTo(p.AsSpan(7));
        return p;
    }

    // ---- raw error datagrams ----

    /// <summary>0xFF, code, length (big-endian), text: the KCP side's error datagram.</summary>
    public static bool TryRawKcpError(byte[] d, out int code, out string message)
    {
        code = 0; message = "";
        if (d.Length < 2 || d[0] != 0xFF) return false;
        code = d[1];
        if (d.Length >= 5)
        {
            int n = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(2));
            // Two bytes are enough for an error. If the stated length runs past the datagram, the
            // text stays empty but the code is still reported.
            if (n + 4 <= d.Length) message = Encoding.UTF8.GetString(d, 4, n);
        }
        return true;
    }

    /// <summary>0xAB 0xCD, a free byte, code, length (big-endian), text: the AUDP side's error datagram.</summary>
    public static bool TryRawAudpError(byte[] d, out int code, out string message)
    {
        code = 0; message = "";
        if (d.Length < 6 || d[0] != 0xAB || d[1] != 0xCD) return false;
        code = d[3];
        int n = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(4));
        if (n > 0 && 6 + n <= d.Length) message = Encoding.UTF8.GetString(d, 6, n);
        return true;
    }

    // ---- AUDP datagrams ----

    public const byte FlagReliable = 0x08, FlagAck = 0x04, FlagNack = 0x02;

    public static int CookieOf(string session) => session.Length == 0 ? 0 : unchecked((int)Crc32(Encoding.ASCII.GetBytes(session)));

    public static byte[] AudpPack(int uuid, int cookie, int seq, byte type, ReadOnlySpan<byte> payload, byte flags)
    {
        var d = new byte[20 + payload.Length];
        "AUDP"u8.CopyTo(d);
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(4), uuid);
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(8), cookie);
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(12), seq);
        // Version 1 sits in the upper four bits and the flags in the lower four, so a reliable
        // datagram has 0x18 here.
        d[16] = (byte)(0x10 | (flags & 0x0F));
        d[17] = type;
        BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(18), (ushort)payload.Length);
        payload.CopyTo(d.AsSpan(20));
        return d;
    }

    public readonly record struct AudpHeader(int Uuid, int Cookie, int Seq, byte Flags, byte Type, byte[] Payload)
    {
        public bool Reliable => (Flags & FlagReliable) != 0;
        public bool Ack => (Flags & FlagAck) != 0;
        public bool Nack => (Flags & FlagNack) != 0;
    }

    public static bool TryAudp(byte[] d, out AudpHeader h, out string reason)
    {
        h = default;
        reason = "";
        if (d.Length < 20) { reason = "bad_len"; return false; }
        if (!d.AsSpan(0, 4).SequenceEqual("AUDP"u8)) { reason = "bad_magic"; return false; }
        if (d[16] >> 4 != 1) { reason = "bad_ver"; return false; }
        int n = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(18));
        if (d.Length != 20 + n) { reason = "bad_len"; return false; }
        byte flags = (byte)(d[16] & 0x0F);
        bool r = (flags & FlagReliable) != 0, a = (flags & FlagAck) != 0, k = (flags & FlagNack) != 0;
        // At most one of the three flags may be set: 0x18 passes, 0x1C (reliable and ack) is
        // refused. The bit 0x01 is not checked and is passed on in Flags.
        if ((a && k) || (r && (a || k))) { reason = "bad_flags"; return false; }
        h = new AudpHeader(BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(4)), BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(8)),
            BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(12)), flags, d[17], d.AsSpan(20, n).ToArray());
        return true;
    }

    /// <summary>
    /// The sign tells the order even where the counter wraps: int.MinValue directly after
    /// int.MaxValue gives 1. This holds while the two are less than 2^31 apart.
    /// </summary>
    public static int SeqCmp(int a, int b) => unchecked(a - b);
}
