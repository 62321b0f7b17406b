/*
 * Runs the vctl command line: Main prepares UTF-8 output and binary stdin, then Run picks a
 * command by the first argument and returns its exit code. Commands is filled once by reflection,
 * so a command class in this assembly joins both the table and the usage text without being
 * registered.
 */
using System.Reflection;
using VoiceClient.Engine;

namespace VoiceClient.Tool;

public static class Program
{
    /// <summary>
    /// Takes concrete classes with a public parameterless constructor. Two commands with the same
    /// Name make ToDictionary throw, and the class then fails to initialise.
    /// </summary>
    public static IReadOnlyDictionary<string, IToolCommand> Commands { get; } = typeof(Program).Assembly.GetTypes()
        .Where(t => typeof(IToolCommand).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && t.GetConstructor(Type.EmptyTypes) != null)
        .Select(t => (IToolCommand)Activator.CreateInstance(t)!)
        .ToDictionary(c => c.Name, StringComparer.Ordinal);

    public static int Main(string[] args)
    {
        // Results carry Chinese text; print UTF-8 whatever the locale says.
        Console.OutputEncoding = new System.Text.UTF8Encoding(false);
        return Run(args, new ToolIO { InBinary = Console.OpenStandardInput() });
    }

    public static int Run(string[] args, ToolIO io)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
        {
            io.Out.WriteLine("usage: vctl COMMAND [options]");
            foreach (var c in Commands.Values.OrderBy(c => c.Name)) io.Out.WriteLine("  " + c.Usage);
            io.Out.WriteLine("--cert-sha256 HEX (chat, talk, open): trust exactly the service certificate with this SHA-256, as a");
            io.Out.WriteLine("  standalone service's self-signed one; VoiceService.Host logs it at start (\"https certificate sha256=HEX\").");
            io.Out.WriteLine("  Each failed HTTP call is a line on stderr, and the command then exits 1.");
            return args.Length == 0 ? 1 : 0;
        }
        if (!Commands.TryGetValue(args[0], out var command)) return io.Fail($"vctl: unknown command '{args[0]}'");
        // Library log lines would mix with the one-line results on stdout.
        Log.SetSinks(new ConsoleLogSink { MinimumLevel = LogLevel.Error });
        // Parsing is inside the try as well, so an exception from it or from the command becomes
        // one failure line with the exception's type and message.
        try
        {
            return command.Run(ToolArgs.Parse(args.Skip(1)), io);
        }
        catch (Exception e)
        {
            return io.Fail($"vctl {command.Name}: {e.GetType().Name}: {e.Message}");
        }
    }
}
