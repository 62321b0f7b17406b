using System.Text;
using Microsoft.Extensions.Configuration;
using VoiceClient.Engine;

namespace VoiceClient.Tool.Commands;

/// <summary>Shared steps of the protocol commands: secrets from files, standard input, captured log lines.</summary>
internal static class CommandSupport
{
    private static IConfiguration? configuration;

    /// <summary>The app's configuration the secret options fall back to (replaceable in tests).</summary>
    internal static IConfiguration Configuration
    {
        get => configuration ??= SessionCommandOptions.AppConfiguration();
        set => configuration = value;
    }

    /// <summary>
    /// Reads the secret named by --OPTION, or else the file the app's configuration names for it
    /// (Service:KeyFile for --key-file, Service:SaltFile for --salt-file); null (and an error line
    /// written) when missing or unreadable.
    /// </summary>
    public static string? ReadSecret(ToolArgs args, ToolIO io, string command, string option) =>
        ReadSecret(args.Get(option) ?? ConfiguredSecretPath(option), io, command, option);

    private static string? ConfiguredSecretPath(string option)
    {
        string? key = option switch { "key-file" => "KeyFile", "salt-file" => "SaltFile", _ => null };
        if (key == null) return null;
        string? path = Configuration.GetSection("Service")[key];
        return string.IsNullOrWhiteSpace(path) ? null : path;
    }

    /// <summary>Reads the secret file at <paramref name="path"/> (named by --OPTION in error lines).</summary>
    public static string? ReadSecret(string? path, ToolIO io, string command, string option)
    {
        if (string.IsNullOrEmpty(path))
        {
            io.Fail($"vctl {command}: --{option} F is required");
            return null;
        }
        try
        {
            string text = ToolArgs.ReadSecretFile(path);
            if (text.Length == 0)
            {
                io.Fail($"vctl {command}: {path} is empty");
                return null;
            }
            return text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            io.Fail($"vctl {command}: cannot read {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Standard input as UTF-8 text (raw bytes when available, so the console encoding cannot interfere).</summary>
    public static string ReadStdin(ToolIO io)
    {
        if (io.InBinary != Stream.Null)
        {
            using var buffer = new MemoryStream();
            io.InBinary.CopyTo(buffer);
            byte[] bytes = buffer.ToArray();
            int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
            return new UTF8Encoding(false).GetString(bytes, skip, bytes.Length - skip);
        }
        return io.In.ReadToEnd();
    }

    /// <summary>Standard input with the trailing line ending removed.</summary>
    public static string ReadStdinLine(ToolIO io) => ReadStdin(io).TrimEnd('\r', '\n');

    /// <summary>--uuid, --mac and the salt file, with the device digest they give; null (error written) when one is missing.</summary>
    public static (string Uuid, string Mac, string Md5)? ReadDevice(ToolArgs args, ToolIO io, string command)
    {
        string? uuid = Required(args, io, command, "uuid");
        if (uuid == null) return null;
        string? mac = Required(args, io, command, "mac");
        if (mac == null) return null;
        string? salt = ReadSecret(args, io, command, "salt-file");
        if (salt == null) return null;
        return (uuid, mac, VoiceClient.Network.AndroidConversationLogic.DeviceMd5(uuid, mac, VoiceClient.Network.DeviceIdentity.Product, salt));
    }

    public static string? Required(ToolArgs args, ToolIO io, string command, string option)
    {
        string? value = args.Get(option);
        if (value == null) io.Fail($"vctl {command}: --{option} is required");
        return value;
    }
}

/// <summary>Collects the library's log lines while a command runs, so only the command's one line is printed.</summary>
internal sealed class CapturedLog : IDisposable
{
    private readonly ILogSink[] previous;
    public CaptureLogSink Sink { get; } = new();

    public CapturedLog()
    {
        previous = Log.Sinks.ToArray();
        Log.SetSinks(Sink);
    }

    /// <summary>The last error line, or the last warning when there was no error.</summary>
    public string? LastProblem =>
        Sink.LinesAt(LogLevel.Error).LastOrDefault() ?? Sink.LinesAt(LogLevel.Warning).LastOrDefault();

    public void Dispose() => Log.SetSinks(previous);
}
