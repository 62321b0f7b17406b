/*
 * Prints the device JSON built from the identity that ReadDevice gathers, asking for AUDP unless
 * --kcp is given; ReadDevice has already reported any missing option.
 */
using VoiceClient.Network;

namespace VoiceClient.Tool.Commands;

public sealed class DeviceJsonCommand : IToolCommand
{
    public string Name => "device-json";
    public string Usage => "device-json --uuid U --mac M --salt-file F [--kcp]   device JSON";

    public int Run(ToolArgs args, ToolIO io)
    {
        if (CommandSupport.ReadDevice(args, io, Name) is not var (uuid, mac, md5)) return 1;
        io.Out.WriteLine(DeviceIdentity.BuildDeviceJson(uuid, mac, md5, wantAudp: !args.Has("kcp")));
        return 0;
    }
}
