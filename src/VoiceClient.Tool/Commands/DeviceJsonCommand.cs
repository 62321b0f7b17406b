using VoiceClient.Network;

namespace VoiceClient.Tool.Commands;

public sealed class DeviceJsonCommand : IToolCommand
{
    public string Name => "device-json";
    public string Usage => "device-json --uuid U --mac M --salt-file F [--kcp]   device JSON";

    public int Run(ToolArgs args, ToolIO io)
    {
        string? uuid = CommandSupport.Required(args, io, Name, "uuid");
        if (uuid == null) return 1;
        string? mac = CommandSupport.Required(args, io, Name, "mac");
        if (mac == null) return 1;
        string? salt = CommandSupport.ReadSecret(args, io, Name, "salt-file");
        if (salt == null) return 1;
        string md5 = AndroidConversationLogic.DeviceMd5(uuid, mac, DeviceIdentity.Product, salt);
        io.Out.WriteLine(DeviceIdentity.BuildDeviceJson(uuid, mac, md5, wantAudp: !args.Has("kcp")));
        return 0;
    }
}
