using System.Buffers.Binary;
using System.Text;

namespace VoiceClient.Network;

/// <summary>
/// Builds and checks AUDP datagrams: a 20-byte little-endian header (magic "AUDP", uuid, cookie, seq,
/// version/flags, type, length) followed by one application message. Stateless and thread-safe; used by
/// both ends of the link. The span overloads write into caller buffers so the hot path allocates nothing.
/// </summary>
public static class AudpCodec
{
    public const int HeaderSize = 20;
    /// <summary>"AUDP" read as a little-endian 32-bit value.</summary>
    public const int Magic = 0x50445541;
    public const int Version = 1;
    public const int MaxPayload = ushort.MaxValue;

    public const int Reliable = 0x08;
    public const int Ack = 0x04;
    public const int Nack = 0x02;

    public const int TypeHeartbeat = 1;
    public const int TypeHello = 5;
    public const int TypeBargeIn = 16;
    /// <summary>Types from here up are media: unreliable, and checked against the playback sequence.</summary>
    public const int FirstMediaType = 50;

    public const int NackPayloadSize = 5;
    public const int HeartbeatPayloadSize = 7;

    /// <summary>Delay after the k-th transmission of a control message is entry min(k, last).</summary>
    public static ReadOnlySpan<int> CtrlRetryDelaysMs => [80, 160, 320];
    /// <summary>Delay after the k-th transmission of the hello is entry min(k, last).</summary>
    public static ReadOnlySpan<int> HelloRetryDelaysMs => [200, 400, 800, 1600];

    /// <summary>A parsed datagram. <see cref="Payload"/> is a fresh copy (empty when the length is 0).</summary>
    public readonly record struct Header(int Magic, int Uuid, int Cookie, int Seq, int Version, int Flags, int Type, int Length, byte[] Payload)
    {
        public bool Reliable => (Flags & AudpCodec.Reliable) != 0;
        public bool Ack => (Flags & AudpCodec.Ack) != 0;
        public bool Nack => (Flags & AudpCodec.Nack) != 0;
    }

    /// <summary>The header fields without a payload copy; the payload is bytes 20 … 20 + Length of the datagram.</summary>
    public readonly record struct Fields(int Uuid, int Cookie, int Seq, int Flags, int Type, int Length)
    {
        public bool Reliable => (Flags & AudpCodec.Reliable) != 0;
        public bool Ack => (Flags & AudpCodec.Ack) != 0;
        public bool Nack => (Flags & AudpCodec.Nack) != 0;
    }

    public static byte[] Pack(int uuid, int cookie, int seq, int type, byte[]? payload, int flags)
    {
        var body = payload ?? Array.Empty<byte>();
        var datagram = new byte[HeaderSize + body.Length];
        PackInto(datagram, uuid, cookie, seq, type, body, flags);
        return datagram;
    }

    /// <summary>Writes a datagram into <paramref name="destination"/> and returns its length.</summary>
    public static int PackInto(Span<byte> destination, int uuid, int cookie, int seq, int type, ReadOnlySpan<byte> payload, int flags)
    {
        if (payload.Length > MaxPayload) throw new ArgumentOutOfRangeException(nameof(payload), "AUDP payload longer than 65535 bytes");
        int total = HeaderSize + payload.Length;
        if (destination.Length < total) throw new ArgumentException("destination too small", nameof(destination));
        BinaryPrimitives.WriteInt32LittleEndian(destination, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(destination[4..], uuid);
        BinaryPrimitives.WriteInt32LittleEndian(destination[8..], cookie);
        BinaryPrimitives.WriteInt32LittleEndian(destination[12..], seq);
        destination[16] = (byte)((Version << 4) | (flags & 0x0F));
        destination[17] = (byte)type;
        BinaryPrimitives.WriteUInt16LittleEndian(destination[18..], (ushort)payload.Length);
        payload.CopyTo(destination[HeaderSize..]);
        return total;
    }

    public static byte[] PackAck(int uuid, int cookie, int seq, int type) => Pack(uuid, cookie, seq, type, null, Ack);

    public static int PackAckInto(Span<byte> destination, int uuid, int cookie, int seq, int type)
        => PackInto(destination, uuid, cookie, seq, type, ReadOnlySpan<byte>.Empty, Ack);

    public static byte[] PackNack(int uuid, int cookie, int baseSeq, byte mask)
    {
        var datagram = new byte[HeaderSize + NackPayloadSize];
        PackNackInto(datagram, uuid, cookie, baseSeq, mask);
        return datagram;
    }

    public static int PackNackInto(Span<byte> destination, int uuid, int cookie, int baseSeq, byte mask)
    {
        Span<byte> body = stackalloc byte[NackPayloadSize];
        BinaryPrimitives.WriteInt32LittleEndian(body, baseSeq);
        body[4] = mask;
        return PackInto(destination, uuid, cookie, 0, 0, body, Nack);
    }

    /// <summary>The heartbeat payload: 0x01, four zero bytes, battery level, mode. Wrap it with type 1.</summary>
    public static byte[] PackHeartbeat(byte battery, byte mode) => [TypeHeartbeat, 0, 0, 0, 0, battery, mode];

    public static bool TryParse(byte[]? data, out Header header, out string reason)
    {
        header = default;
        if (data == null) { reason = "bad_len"; return false; }
        if (!TryParse(data, out Fields f, out reason)) return false;
        var payload = f.Length == 0 ? Array.Empty<byte>() : data.AsSpan(HeaderSize, f.Length).ToArray();
        header = new Header(Magic, f.Uuid, f.Cookie, f.Seq, Version, f.Flags, f.Type, f.Length, payload);
        return true;
    }

    /// <summary>Checks a datagram in the fixed order length, magic, version, exact length, flags; copies nothing.</summary>
    public static bool TryParse(ReadOnlySpan<byte> data, out Fields fields, out string reason)
    {
        fields = default;
        if (data.Length < HeaderSize) { reason = "bad_len"; return false; }
        if (BinaryPrimitives.ReadInt32LittleEndian(data) != Magic) { reason = "bad_magic"; return false; }
        if (data[16] >> 4 != Version) { reason = "bad_ver"; return false; }
        int length = BinaryPrimitives.ReadUInt16LittleEndian(data[18..]);
        if (data.Length != HeaderSize + length) { reason = "bad_len"; return false; }
        int flags = data[16] & 0x0F;
        if (!FlagsValid(flags)) { reason = "bad_flags"; return false; }
        fields = new Fields(
            BinaryPrimitives.ReadInt32LittleEndian(data[4..]),
            BinaryPrimitives.ReadInt32LittleEndian(data[8..]),
            BinaryPrimitives.ReadInt32LittleEndian(data[12..]),
            flags, data[17], length);
        reason = "";
        return true;
    }

    /// <summary>At most one of Reliable, Ack, Nack; bit 0 is ignored.</summary>
    public static bool FlagsValid(int flags)
    {
        int bits = flags & (Reliable | Ack | Nack);
        return bits == 0 || bits == Reliable || bits == Ack || bits == Nack;
    }

    public static bool LooksLikeAbcd(byte[]? data) => data != null && LooksLikeAbcd(data.AsSpan());

    public static bool LooksLikeAbcd(ReadOnlySpan<byte> data) => data.Length >= 2 && data[0] == 0xAB && data[1] == 0xCD;

    public static bool TryParseAbcd(byte[]? data, out int errorCode, out string message)
    {
        if (data == null) { errorCode = 0; message = ""; return false; }
        return TryParseAbcd(data.AsSpan(), out errorCode, out message);
    }

    public static bool TryParseAbcd(ReadOnlySpan<byte> data, out int errorCode, out string message)
    {
        errorCode = 0;
        message = "";
        if (data.Length < 6 || !LooksLikeAbcd(data)) return false;
        errorCode = data[3];
        int m = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (m > 0 && data.Length >= 6 + m) message = Encoding.UTF8.GetString(data.Slice(6, m));
        return true;
    }

    /// <summary>A raw error datagram as the server sends it; byte 2 is zero. The message is cut to 65535 bytes.</summary>
    public static byte[] PackAbcd(int errorCode, string? message)
    {
        var text = Encoding.UTF8.GetBytes(message ?? "");
        int m = Math.Min(text.Length, ushort.MaxValue);
        var datagram = new byte[6 + m];
        datagram[0] = 0xAB;
        datagram[1] = 0xCD;
        datagram[3] = (byte)errorCode;
        BinaryPrimitives.WriteUInt16BigEndian(datagram.AsSpan(4), (ushort)m);
        text.AsSpan(0, m).CopyTo(datagram.AsSpan(6));
        return datagram;
    }

    /// <summary>Reads a negative acknowledgement's payload: base seq and mask (bit 0 = base missing).</summary>
    public static bool TryParseNack(ReadOnlySpan<byte> payload, out int baseSeq, out byte mask)
    {
        baseSeq = 0;
        mask = 0;
        if (payload.Length < NackPayloadSize) return false;
        baseSeq = BinaryPrimitives.ReadInt32LittleEndian(payload);
        mask = payload[4];
        return true;
    }

    /// <summary>Reads a heartbeat payload's battery level and mode.</summary>
    public static bool TryParseHeartbeat(ReadOnlySpan<byte> payload, out byte battery, out byte mode)
    {
        battery = 0;
        mode = 0;
        if (payload.Length < HeartbeatPayloadSize || payload[0] != TypeHeartbeat) return false;
        battery = payload[5];
        mode = payload[6];
        return true;
    }

    /// <summary>CRC-32 of the session id's ASCII bytes as a signed number; 0 for an empty or missing id.</summary>
    public static int CookieFromSession(string? session)
    {
        if (string.IsNullOrEmpty(session)) return 0;
        return unchecked((int)Crc32Ieee(Encoding.ASCII.GetBytes(session)));
    }

    public static bool CookieMatches(int hdrCookie, int sessionCookie, bool hasCookie) => hasCookie && hdrCookie == sessionCookie;

    /// <summary>a − b with 32-bit wrap-around; positive means a is newer. The one place sequence numbers are compared.</summary>
    public static int SeqCmp(int a, int b) => unchecked(a - b);

    public static bool IsUplinkReliable(int type) => type < FirstMediaType && type != TypeHeartbeat;

    public static void WriteI32(byte[] buf, int off, int value) => BinaryPrimitives.WriteInt32LittleEndian(buf.AsSpan(off), value);

    public static int ReadI32(byte[] buf, int off) => BinaryPrimitives.ReadInt32LittleEndian(buf.AsSpan(off));

    public static uint Crc32Ieee(byte[]? data) => data == null ? 0 : Crc32Ieee(data.AsSpan());

    /// <summary>IEEE 802.3 CRC-32: reflected polynomial 0xEDB88320, initial 0xFFFFFFFF, final complement.</summary>
    public static uint Crc32Ieee(ReadOnlySpan<byte> data)
    {
        var table = CrcTable;
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data) crc = table[(int)((crc ^ b) & 0xFF)] ^ (crc >> 8);
        return ~crc;
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
