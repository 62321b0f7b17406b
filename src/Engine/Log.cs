using System.Globalization;

namespace VoiceClient.Engine;

public enum LogLevel { Info = 0, Warning = 1, Error = 2 }

/// <summary>Receives finished log lines. Implementations must be thread-safe.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string line);
}

/// <summary>
/// The engine log: single lines, three levels. Format strings use numbered placeholders and the
/// invariant culture, so booleans print "True"/"False", "{1:0.00}" two decimals, "{1:X8}" upper-case hex.
/// Callable from any thread.
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static ILogSink[] sinks = { new ConsoleLogSink() };

    public static void SetSinks(params ILogSink[] newSinks)
    {
        lock (gate) sinks = newSinks.ToArray();
    }

    public static void AddSink(ILogSink sink)
    {
        lock (gate) sinks = sinks.Append(sink).ToArray();
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (gate) sinks = sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    public static IReadOnlyList<ILogSink> Sinks => sinks;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void InfoFormat(string format, params object?[] args) => Write(LogLevel.Info, Format(format, args));
    public static void WarningFormat(string format, params object?[] args) => Write(LogLevel.Warning, Format(format, args));
    public static void ErrorFormat(string format, params object?[] args) => Write(LogLevel.Error, Format(format, args));

    public static string Format(string format, params object?[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            // A bad format string must never take the caller down.
            return format;
        }
    }

    public static void Write(LogLevel level, string message)
    {
        var current = sinks;
        foreach (var sink in current)
        {
            try { sink.Write(level, message); }
            catch { /* a failing sink must not break logging for the others */ }
        }
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    private static readonly object gate = new();
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(LogLevel level, string line)
    {
        if (level < MinimumLevel) return;
        lock (gate)
        {
            var w = level == LogLevel.Info ? Console.Out : Console.Error;
            w.WriteLine(level switch { LogLevel.Warning => "W " + line, LogLevel.Error => "E " + line, _ => line });
        }
    }
}

/// <summary>Appends lines to a file; opens it once and flushes every line so a crash loses nothing.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object gate = new();
    private StreamWriter? writer;

    public FileLogSink(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"[Log] cannot open log file {path}: {e.Message}");
        }
    }

    public void Write(LogLevel level, string line)
    {
        lock (gate)
        {
            if (writer == null) return;
            try
            {
                writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {level.ToString()[0]} {line}");
            }
            catch (IOException) { writer = null; }
        }
    }

    public void Dispose()
    {
        lock (gate) { writer?.Dispose(); writer = null; }
    }
}

/// <summary>Keeps every line for assertions in tests.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly object gate = new();
    private readonly List<(LogLevel Level, string Line)> entries = new();
    private readonly int onlyThread;

    public CaptureLogSink() { }

    /// <summary>
    /// A sink that keeps only the lines logged on one thread: a test whose code runs wholly on its own
    /// thread is then not disturbed by a background thread another test left behind.
    /// </summary>
    public CaptureLogSink(int onlyThread) => this.onlyThread = onlyThread;

    /// <summary>A sink for the lines of the calling thread only.</summary>
    public static CaptureLogSink ForCurrentThread() => new(Environment.CurrentManagedThreadId);

    public void Write(LogLevel level, string line)
    {
        if (onlyThread != 0 && Environment.CurrentManagedThreadId != onlyThread) return;
        lock (gate) entries.Add((level, line));
    }

    public IReadOnlyList<(LogLevel Level, string Line)> Entries
    {
        get { lock (gate) return entries.ToArray(); }
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (gate) return entries.Select(e => e.Line).ToArray(); }
    }

    public IReadOnlyList<string> LinesAt(LogLevel level)
    {
        lock (gate) return entries.Where(e => e.Level == level).Select(e => e.Line).ToArray();
    }

    public bool Contains(string line) => Lines.Contains(line);
    public bool Any(Func<string, bool> predicate) => Lines.Any(predicate);

    public void Clear()
    {
        lock (gate) entries.Clear();
    }
}
