/*
 * Asks a gateway over UDP for server details and holds the framing code that this exchange needs.
 * GetServerInfo resolves the host, builds one request with PackPacket and sends the same bytes on
 * each attempt until UnpackPacket accepts an answer from that gateway. The big-endian helpers and
 * the CRC-32 routines serve both directions. Each call owns its socket and buffer, and instances
 * hold only settings fixed at construction, so calls share nothing but the CRC table, which is
 * only read.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using VoiceClient.Engine;

namespace VoiceClient.Network;

/// <summary>
/// Asks the UDP gateway which voice server to use: one framed request, one framed answer,
/// three attempts. Blocking; run it on a worker thread, never the main thread.
/// Frame: magic 0x55AA55AA, version, command, seq, length L, payload, CRC-32 over the first 16 + L bytes.
/// </summary>
public sealed class GatewayUdpClient
{
    private const string Tag = "GatewayUdpClient";
    public const uint Magic = 0x55AA55AA;
    /// <summary>
    /// Magic 4, version 2, command 2, seq 4 and length 4 make 16 bytes.
    /// </summary>
    public const int HeaderSize = 16;
    /// <summary>
    /// The header plus the 4-byte CRC, which is also the size of a frame with an empty payload.
    /// </summary>
    public const int FrameOverhead = 20;
    public const int DefaultReceiveTimeoutMs = 3000;
    public const int DefaultAttempts = 3;

    /// <summary>
    /// Built once when the type is initialised and only read afterwards, so it needs no lock.
    /// </summary>
    private static readonly uint[] crcTable = GenerateCrc32Table();

    /// <summary>Receive wait per attempt; tests shorten it.</summary>
    public int ReceiveTimeoutMs { get; }
    public int Attempts { get; }

    public GatewayUdpClient(int receiveTimeoutMs = DefaultReceiveTimeoutMs, int attempts = DefaultAttempts)
    {
        // A socket ReceiveTimeout of 0 means wait for ever, so the floor of 1 ms keeps each
        // receive bounded.
        ReceiveTimeoutMs = Math.Max(1, receiveTimeoutMs);
        // At least one request goes out even when the caller passes 0 or less.
        Attempts = Math.Max(1, attempts);
    }

    /// <summary>The answer's payload text, or null when no valid answer came.</summary>
    public string? GetServerInfo(string host, int port, string jsonData)
    {
        Socket? socket = null;
        try
        {
            socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            socket.ReceiveTimeout = ReceiveTimeoutMs;

            // The socket is IPv4, so only an IPv4 address can be the gateway; an empty name would
            // resolve to this machine's own addresses, which is never meant.
            IPAddress? address = string.IsNullOrWhiteSpace(host)
                ? null
                : Dns.GetHostAddresses(host).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
            if (address == null)
            {
                Log.Error("[GatewayUdpClient] Cannot resolve host: " + host);
                return null;
            }
            var gateway = new IPEndPoint(address, port);
            byte[] request = PackPacket(2, 1, jsonData ?? "");
            // Larger than any IPv4 UDP payload (65507 bytes), so a datagram is not cut short.
            byte[] buffer = new byte[65536];

            for (int attempt = 1; attempt <= Attempts; attempt++)
            {
                Log.InfoFormat("[{0}] Sending UDP Req to {1}:{2} (Attempt {3})", Tag, host, port, attempt);
                Log.Info("[GatewayUdpClient] TX: " + jsonData);
                try
                {
                    socket.SendTo(request, gateway);
                    EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                    int received = socket.ReceiveFrom(buffer, ref from);
                    // The sender must match in both address and port. The slice is copied to its
                    // exact length because UnpackPacket judges completeness by the array length,
                    // and the buffer may still hold bytes from an earlier attempt.
                    string? text = from.Equals(gateway) ? UnpackPacket(buffer.AsSpan(0, received).ToArray()) : null;
                    if (text != null)
                    {
                        Log.Info("[GatewayUdpClient] RX: " + LogText.Clip(SecretMask.Session(text)));
                        return text;
                    }
                    // A rejected datagram uses up the attempt; the next pass sends the request
                    // again rather than listening on.
                    Log.Warning("[GatewayUdpClient] Invalid packet received");
                }
                catch (SocketException e)
                {
                    Log.Warning("[GatewayUdpClient] Timeout waiting for response: " + e.Message);
                }
            }
            return null;
        }
        catch (Exception e)
        {
            Log.Error("[GatewayUdpClient] Socket error: " + e.Message);
            return null;
        }
        finally
        {
            socket?.Dispose();
        }
    }

    /// <summary>
    /// The length field counts UTF-8 bytes, not characters. For the text {} the payload is 2 bytes,
    /// the frame 22, and the CRC sits at offset 18.
    /// </summary>
    public static byte[] PackPacket(ushort command, int seq, string data)
    {
        byte[] payload = Encoding.UTF8.GetBytes(data ?? "");
        byte[] frame = new byte[FrameOverhead + payload.Length];
        WriteUInt32BE(frame, 0, Magic);
        WriteUInt16BE(frame, 4, 1);
        WriteUInt16BE(frame, 6, command);
        WriteInt32BE(frame, 8, seq);
        WriteInt32BE(frame, 12, payload.Length);
        payload.CopyTo(frame, HeaderSize);
        // Must come last, since the checksum covers the finished header and payload.
        WriteUInt32BE(frame, HeaderSize + payload.Length, CalculateCRC32(frame, 0, HeaderSize + payload.Length));
        return frame;
    }

    /// <summary>The payload text of a valid frame, or null (each rejection is logged).</summary>
    public static string? UnpackPacket(byte[]? packet)
    {
        int length = packet?.Length ?? 0;
        if (packet == null || length < FrameOverhead)
        {
            Log.ErrorFormat("[{0}] Packet too short: {1}", Tag, length);
            return null;
        }
        uint magic = ReadUInt32BE(packet, 0);
        if (magic != Magic)
        {
            Log.ErrorFormat("[{0}] Invalid Magic: 0x{1:X8}", Tag, magic);
            return null;
        }
        ushort version = ReadUInt16BE(packet, 4);
        ushort command = ReadUInt16BE(packet, 6);
        int seq = ReadInt32BE(packet, 8);
        int payloadLength = ReadInt32BE(packet, 12);
        Log.InfoFormat("[{0}] Packet: ver={1}, cmd={2}, seq={3}, len={4}", Tag, version, command, seq, payloadLength);
        // Added as long because a declared length near int.MaxValue plus 20 would wrap to a
        // negative number and pass the size test.
        long needed = (long)payloadLength + FrameOverhead;
        // The sign test is needed on its own: a length of -5 needs only 15 bytes, which any
        // 20-byte packet has. Bytes after the CRC are ignored.
        if (payloadLength < 0 || length < needed)
        {
            Log.ErrorFormat("[{0}] Packet incomplete: {1} < {2}", Tag, length, needed);
            return null;
        }
        uint calc = CalculateCRC32(packet, 0, HeaderSize + payloadLength);
        uint stored = ReadUInt32BE(packet, HeaderSize + payloadLength);
        if (calc != stored)
        {
            Log.ErrorFormat("[{0}] CRC Mismatch: calc=0x{1:X8}, packet=0x{2:X8}", Tag, calc, stored);
            return null;
        }
        return Encoding.UTF8.GetString(packet, HeaderSize, payloadLength);
    }

    /// <summary>Standard CRC-32 (zlib's) over data[offset .. offset+length), clamped to the array; 0 for no bytes.</summary>
    public static uint CalculateCRC32(byte[]? data, int offset, int length)
    {
        if (data == null || length <= 0) return 0;
        int start = Math.Clamp(offset, 0, data.Length);
        // The sum is taken as long so it cannot overflow. Offset -2 with length 5 covers indexes 0
        // to 2, and an offset past the end gives an empty range.
        int end = (int)Math.Clamp((long)offset + length, start, data.Length);
        if (end <= start) return 0;
        return UpdateCrc32(0xFFFFFFFF, data.AsSpan(start, end - start)) ^ 0xFFFFFFFF;
    }

    /// <summary>CRC-32 of a span; 0 for an empty span.</summary>
    public static uint CalculateCRC32(ReadOnlySpan<byte> data) =>
        data.IsEmpty ? 0 : UpdateCrc32(0xFFFFFFFF, data) ^ 0xFFFFFFFF;

    /// <summary>
    /// Takes and returns the raw register; callers supply the starting 0xFFFFFFFF and do the final
    /// inversion.
    /// </summary>
    private static uint UpdateCrc32(uint crc, ReadOnlySpan<byte> data)
    {
        var table = crcTable;
        foreach (byte b in data) crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// Each entry is its index put through eight shift steps of the reflected polynomial. Index 128
    /// shifts down to 1 in seven steps, and the eighth yields 0xEDB88320. Every call returns a new
    /// array.
    /// </summary>
    public static uint[] GenerateCrc32Table()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint v = i;
            for (int k = 0; k < 8; k++) v = (v & 1) != 0 ? (v >> 1) ^ 0xEDB88320 : v >> 1;
            table[i] = v;
        }
        return table;
    }

    /// <summary>
    /// Needs four bytes from offset on; a shorter buffer throws.
    /// </summary>
    public static void WriteUInt32BE(byte[] buffer, int offset, uint value)
    {
        buffer[offset] = (byte)(value >> 24);
        buffer[offset + 1] = (byte)(value >> 16);
        buffer[offset + 2] = (byte)(value >> 8);
        buffer[offset + 3] = (byte)value;
    }

    public static void WriteUInt16BE(byte[] buffer, int offset, ushort value)
    {
        buffer[offset] = (byte)(value >> 8);
        buffer[offset + 1] = (byte)value;
    }

    /// <summary>
    /// The cast keeps the bit pattern, so -1 is written as four 0xFF bytes.
    /// </summary>
    public static void WriteInt32BE(byte[] buffer, int offset, int value) => WriteUInt32BE(buffer, offset, (uint)value);

    /// <summary>
    /// Bytes are widened to uint before shifting; as int, a top byte of 0x80 or more would land in
    /// the sign bit.
    /// </summary>
    public static uint ReadUInt32BE(byte[] buffer, int offset) =>
        ((uint)buffer[offset] << 24) | ((uint)buffer[offset + 1] << 16) | ((uint)buffer[offset + 2] << 8) | buffer[offset + 3];

    public static ushort ReadUInt16BE(byte[] buffer, int offset) => (ushort)((buffer[offset] << 8) | buffer[offset + 1]);

    /// <summary>
    /// Values from 0x80000000 up come back negative, which UnpackPacket rejects when they appear as
    /// a length.
    /// </summary>
    public static int ReadInt32BE(byte[] buffer, int offset) => (int)ReadUInt32BE(buffer, offset);
}
