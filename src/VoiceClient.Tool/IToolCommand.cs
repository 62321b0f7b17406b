namespace VoiceClient.Tool;

/// <summary>One vctl command. Commands are found by reflection, one class per file.</summary>
public interface IToolCommand
{
    /// <summary>The word on the command line, e.g. "seal".</summary>
    string Name { get; }
    /// <summary>One line for the usage text.</summary>
    string Usage { get; }
    /// <summary>Runs the command; returns the exit code. Errors go to stderr as one line.</summary>
    int Run(ToolArgs args, ToolIO io);
}

/// <summary>Standard streams, replaceable in tests.</summary>
public sealed class ToolIO
{
    public TextReader In { get; init; } = Console.In;
    public Stream InBinary { get; init; } = Stream.Null;
    public TextWriter Out { get; init; } = Console.Out;
    public TextWriter Err { get; init; } = Console.Error;
    public CancellationToken Cancel { get; init; }

    public int Fail(string message)
    {
        Err.WriteLine(message.Replace('\n', ' ').Replace('\r', ' '));
        return 1;
    }
}
