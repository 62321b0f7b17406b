using System.Text;

namespace VoiceClient.Network;

/// <summary>Reads a key or salt file: its UTF-8 text (a byte order mark skipped), trailing line ending removed.</summary>
public static class SecretFile
{
    /// <summary>A key or salt is a few characters: a larger file (or /dev/zero, a pipe that never ends) is not one.</summary>
    public const int MaxBytes = 64 * 1024;

    /// <exception cref="IOException">Unreadable, or larger than <see cref="MaxBytes"/>.</exception>
    public static string Read(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read);
        var buffer = new byte[MaxBytes + 1];
        int total = 0, read;
        while (total < buffer.Length && (read = stream.Read(buffer, total, buffer.Length - total)) > 0) total += read;
        if (total > MaxBytes) throw new IOException($"more than {MaxBytes} bytes, not a key or salt file");
        int skip = total >= 3 && buffer[0] == 0xEF && buffer[1] == 0xBB && buffer[2] == 0xBF ? 3 : 0;
        return new UTF8Encoding(false).GetString(buffer, skip, total - skip).TrimEnd('\r', '\n');
    }
}
