using System.Text;
using VoiceClient.Network;

namespace VoiceClient.Tool.Commands;

public sealed class CookieCommand : IToolCommand
{
    public string Name => "cookie";
    public string Usage => "cookie SESSION               AUDP session cookie (8 hex digits)";

    public int Run(ToolArgs args, ToolIO io)
    {
        if (args.Positional.Count != 1) return io.Fail($"vctl {Name}: exactly one SESSION is required");
        io.Out.WriteLine(((uint)CookieFromSession(args.Positional[0])).ToString("X8"));
        return 0;
    }

    /// <summary>CRC-32 of the session id's ASCII bytes as a signed 32-bit number; 0 for no session.</summary>
    internal static int CookieFromSession(string? sessionId) =>
        string.IsNullOrEmpty(sessionId) ? 0 : (int)GatewayUdpClient.CalculateCRC32(Encoding.ASCII.GetBytes(sessionId));
}
