using VoiceClient.Network;

namespace VoiceClient.Tool.Commands;

public sealed class SignCommand : IToolCommand
{
    public string Name => "sign";
    public string Usage => "sign --key-file F TEXT       signature of TEXT (16 hex digits)";

    public int Run(ToolArgs args, ToolIO io)
    {
        string? key = CommandSupport.ReadSecret(args, io, Name, "key-file");
        if (key == null) return 1;
        if (args.Positional.Count != 1) return io.Fail($"vctl {Name}: exactly one TEXT is required");
        io.Out.WriteLine(DeviceIdentity.CalculateSignature(args.Positional[0], key));
        return 0;
    }
}
