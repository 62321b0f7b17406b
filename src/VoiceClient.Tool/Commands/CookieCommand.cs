/*
 * Prints the AUDP cookie computed from one session string, padded to eight upper-case hex digits,
 * so a value of 0x1A appears as 0000001A.
 */
using System.Globalization;
using VoiceClient.Network;

namespace VoiceClient.Tool.Commands;

public sealed class CookieCommand : IToolCommand
{
    public string Name => "cookie";
    public string Usage => "cookie SESSION               AUDP session cookie (8 hex digits)";

    public int Run(ToolArgs args, ToolIO io)
    {
        if (args.Positional.Count != 1) return io.Fail($"vctl {Name}: exactly one SESSION is required");
        io.Out.WriteLine(AudpCodec.CookieFromSession(args.Positional[0]).ToString("X8", CultureInfo.InvariantCulture));
        return 0;
    }
}
