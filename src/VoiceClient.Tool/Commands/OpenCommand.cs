/*
 * Turns a sealed Base64 payload from standard input back into text with a shared key read through
 * the key-file option. Key size, Base64 form and minimum length are checked first, so each has its
 * own error message.
 */
using System.Text;
using VoiceClient.Network;

namespace VoiceClient.Tool.Commands;

public sealed class OpenCommand : IToolCommand
{
    public string Name => "open";
    public string Usage => "open --key-file F            sealed payload as Base64 on stdin -> JSON text";

    public int Run(ToolArgs args, ToolIO io)
    {
        string? key = CommandSupport.ReadSecret(args, io, Name, "key-file");
        if (key == null) return 1;
        if (Encoding.UTF8.GetByteCount(key) != CryptoHelper.KeySize)
            return io.Fail($"vctl {Name}: the shared key must be {CryptoHelper.KeySize} ASCII characters");
        if (!CryptoHelper.TryDecodeBase64(CommandSupport.ReadStdin(io), out var sealedBytes))
            return io.Fail($"vctl {Name}: standard input is not Base64");
        if (sealedBytes.Length < CryptoHelper.MinSealedSize)
            return io.Fail($"vctl {Name}: payload of {sealedBytes.Length} bytes is shorter than {CryptoHelper.MinSealedSize}");
        // Must be in place before decrypting: failure is detected from the captured log, not from
        // the returned text, which is printed only when no problem was logged.
        using var log = new CapturedLog();
        string text = CryptoHelper.DecryptAndDecompress(sealedBytes, key);
        if (log.LastProblem is { } problem) return io.Fail($"vctl {Name}: {problem}");
        io.Out.WriteLine(text);
        return 0;
    }
}
