/*
 * Compresses and encrypts one line of standard input with a shared key and prints the result as
 * Base64, the form the open command reads.
 */
using System.Text;
using VoiceClient.Network;

namespace VoiceClient.Tool.Commands;

public sealed class SealCommand : IToolCommand
{
    public string Name => "seal";
    public string Usage => "seal --key-file F            JSON on stdin -> sealed payload as Base64";

    public int Run(ToolArgs args, ToolIO io)
    {
        string? key = CommandSupport.ReadSecret(args, io, Name, "key-file");
        if (key == null) return 1;
        // Counts UTF-8 bytes rather than characters, so a non-ASCII character weighs more than
        // one.
        if (Encoding.UTF8.GetByteCount(key) != CryptoHelper.KeySize)
            return io.Fail($"vctl {Name}: the shared key must be {CryptoHelper.KeySize} ASCII characters");
        string json = CommandSupport.ReadStdinLine(io);
        // Capture has to begin before sealing, or a logged failure would go unnoticed.
        using var log = new CapturedLog();
        byte[] sealedBytes = CryptoHelper.EncryptAndCompress(json, key);
        // Sealing falls back to the plain text on failure; the tool must not pass that off as sealed.
        if (log.LastProblem is { } problem) return io.Fail($"vctl {Name}: {problem}");
        io.Out.WriteLine(Convert.ToBase64String(sealedBytes));
        return 0;
    }
}
