/*
 * Reduces a socket address or an IPAddress to one 16-byte value without the port, so both
 * overloads give the same IPv4 address the same key.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace VoiceService;

/// <summary>The address part of a source (16 bytes, IPv4 mapped), cheap to hash and compare.</summary>
internal readonly record struct SourceKey(ulong High, ulong Low)
{
    public static SourceKey Of(SocketAddress a)
    {
        var b = a.Buffer.Span;
        if (a.Family == AddressFamily.InterNetwork && a.Size >= 8)
            return new SourceKey(0, 0xFFFF_0000_0000UL | ((ulong)b[4] << 24) | ((ulong)b[5] << 16) | ((ulong)b[6] << 8) | b[7]);
        if (a.Family == AddressFamily.InterNetworkV6 && a.Size >= 24)
            return new SourceKey(BinaryPrimitives.ReadUInt64BigEndian(b[8..]), BinaryPrimitives.ReadUInt64BigEndian(b[16..]));
        return default;
    }

    public static SourceKey Of(IPAddress? ip)
    {
        if (ip == null) return default;
        Span<byte> v6 = stackalloc byte[16];
        ip.MapToIPv6().TryWriteBytes(v6, out _);
        return new SourceKey(BinaryPrimitives.ReadUInt64BigEndian(v6), BinaryPrimitives.ReadUInt64BigEndian(v6[8..]));
    }
}
