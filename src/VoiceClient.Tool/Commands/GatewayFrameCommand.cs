/*
 * Packs the text from stdin, without its trailing line ending, into a gateway packet and prints it
 * as lower-case hex.
 */
using VoiceClient.Network;

namespace VoiceClient.Tool.Commands;

public sealed class GatewayFrameCommand : IToolCommand
{
    public string Name => "gateway-frame";
    public string Usage => "gateway-frame                payload text on stdin -> request frame as hex";

    public int Run(ToolArgs args, ToolIO io)
    {
        string text = CommandSupport.ReadStdinLine(io);
        io.Out.WriteLine(Convert.ToHexStringLower(GatewayUdpClient.PackPacket(2, 1, text)));
        return 0;
    }
}
