/*
 * Decodes a gateway frame given as hex on stdin and prints its payload, reporting bad hex and a
 * rejected frame as separate errors.
 */
using VoiceClient.Network;

namespace VoiceClient.Tool.Commands;

public sealed class GatewayParseCommand : IToolCommand
{
    public string Name => "gateway-parse";
    public string Usage => "gateway-parse                frame as hex on stdin -> payload text";

    public int Run(ToolArgs args, ToolIO io)
    {
        // Dropping all whitespace first lets a wrapped or spaced dump through: "0x01 02" becomes
        // "0102".
        string hex = string.Concat(CommandSupport.ReadStdin(io).Where(c => !char.IsWhiteSpace(c)));
        if (hex.StartsWith("0x", StringComparison.OrdinalIgnoreCase)) hex = hex[2..];
        byte[] frame;
        try
        {
            frame = Convert.FromHexString(hex);
        }
        catch (FormatException)
        {
            return io.Fail($"vctl {Name}: standard input is not hex");
        }
        // Captures the reason UnpackPacket logs for a rejection, for use in the error line.
        using var log = new CapturedLog();
        string? payload = GatewayUdpClient.UnpackPacket(frame);
        if (payload == null) return io.Fail($"vctl {Name}: {log.LastProblem ?? "frame rejected"}");
        io.Out.WriteLine(payload);
        return 0;
    }
}
