using System.Text;
using VoiceClient.Engine;

namespace VoiceService;

/// <summary>
/// A log file of bounded size: when the current file would pass <see cref="MaxBytes"/> it becomes
/// "NAME.1" (the older ones move up to "NAME.N", the oldest is dropped) and a new file starts. The whole
/// log never takes more than about (kept + 1) x MaxBytes. Files are the owner's only. Thread-safe.
/// </summary>
public sealed class RotatingLogFile : ILogSink, IDisposable
{
    private readonly object gate = new();
    private readonly string path;
    private FileStream? stream;
    private long length;

    public long MaxBytes { get; }
    public int Kept { get; }
    /// <summary>Bytes written since the start, over all files.</summary>
    public long Written { get; private set; }

    public RotatingLogFile(string path, long maxBytes = 8 * 1024 * 1024, int kept = 3)
    {
        this.path = Path.GetFullPath(path);
        MaxBytes = Math.Max(4096, maxBytes);
        Kept = Math.Max(1, kept);
        Open();
    }

    private void Open()
    {
        try
        {
            // A folder that cannot be made (a file in its place, read-only media) leaves the console only.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var o = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite };
            if (!OperatingSystem.IsWindows()) o.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            stream = new FileStream(path, o);
            length = stream.Length;
        }
        catch (Exception e)
        {
            stream = null;
            Console.Error.WriteLine($"[Log] cannot open log file {path}: {e.Message}");
        }
    }

    public void Write(LogLevel level, string line)
    {
        byte[] bytes = Encoding.UTF8.GetBytes($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {level.ToString()[0]} {line}\n");
        lock (gate)
        {
            if (stream == null) return;
            try
            {
                if (length > 0 && length + bytes.Length > MaxBytes) Rotate();
                if (stream == null) return;
                stream.Write(bytes);
                stream.Flush();
                length += bytes.Length;
                Written += bytes.Length;
            }
            catch (IOException) { stream = null; }
        }
    }

    private void Rotate()
    {
        stream!.Dispose();
        stream = null;
        try
        {
            File.Delete(path + "." + Kept);
            for (int i = Kept - 1; i >= 1; i--)
                if (File.Exists(path + "." + i)) File.Move(path + "." + i, path + "." + (i + 1), true);
            File.Move(path, path + ".1", true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        Open();
        if (stream != null && stream.Length > 0) stream.SetLength(0); // a file that could not be moved is started again
        length = 0;
    }

    public void Dispose()
    {
        lock (gate) { stream?.Dispose(); stream = null; }
    }
}
