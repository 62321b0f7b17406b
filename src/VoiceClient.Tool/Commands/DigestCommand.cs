using VoiceClient.Network;

namespace VoiceClient.Tool.Commands;

public sealed class DigestCommand : IToolCommand
{
    public string Name => "digest";
    public string Usage => "digest --uuid U --mac M --salt-file F   device digest (32 hex digits)";

    public int Run(ToolArgs args, ToolIO io)
    {
        string? uuid = CommandSupport.Required(args, io, Name, "uuid");
        if (uuid == null) return 1;
        string? mac = CommandSupport.Required(args, io, Name, "mac");
        if (mac == null) return 1;
        string? salt = CommandSupport.ReadSecret(args, io, Name, "salt-file");
        if (salt == null) return 1;
        io.Out.WriteLine(AndroidConversationLogic.DeviceMd5(uuid, mac, DeviceIdentity.Product, salt));
        return 0;
    }
}
