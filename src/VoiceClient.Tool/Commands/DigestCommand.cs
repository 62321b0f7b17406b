/*
 * Prints the device digest that ReadDevice computes from the options and salt file, or returns 1
 * after ReadDevice has reported the problem.
 */
using VoiceClient.Network;

namespace VoiceClient.Tool.Commands;

public sealed class DigestCommand : IToolCommand
{
    public string Name => "digest";
    public string Usage => "digest --uuid U --mac M --salt-file F   device digest (32 hex digits)";

    public int Run(ToolArgs args, ToolIO io)
    {
        if (CommandSupport.ReadDevice(args, io, Name) is not var (uuid, mac, md5)) return 1;
        io.Out.WriteLine(md5);
        return 0;
    }
}
