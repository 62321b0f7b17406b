using System.Buffers.Binary;
using VoiceClient.Network;

namespace VoiceService.Tests;

/// <summary>Datagrams an attacker without the shared key can write (the hostile-traffic tests and bench).</summary>
public static class HostileDatagrams
{
    /// <summary>A bare KCP push segment: conversation, serial number and a zero-filled payload.</summary>
    public static byte[] KcpPush(uint conv, uint sn, int length)
    {
        var d = new byte[KcpEngine.Overhead + length];
        BinaryPrimitives.WriteUInt32LittleEndian(d, conv);
        d[4] = KcpEngine.CmdPush;
        BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(6), 128);
        BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(12), sn);
        BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(20), (uint)length);
        return d;
    }

    /// <summary>A lookup frame to the gateway with a valid checksum around any payload bytes.</summary>
    public static byte[] GatewayFrame(byte[] payload)
    {
        var f = new byte[20 + payload.Length];
        f[0] = 0x55; f[1] = 0xAA; f[2] = 0x55; f[3] = 0xAA;
        f[5] = 1; f[7] = 2; f[11] = 1;
        BinaryPrimitives.WriteInt32BigEndian(f.AsSpan(12), payload.Length);
        payload.CopyTo(f, 16);
        BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(16 + payload.Length), GatewayUdpClient.CalculateCRC32(f.AsSpan(0, 16 + payload.Length)));
        return f;
    }
}
