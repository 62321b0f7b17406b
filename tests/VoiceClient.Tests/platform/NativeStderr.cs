/*
 * Points file descriptor 2 at a temporary file while an action runs, then restores it and returns
 * the text written, which catches output that Console.SetError would miss.
 */
using System.Runtime.InteropServices;

namespace VoiceClient.Tests.Platform;

/// <summary>What native code writes to the process's stderr (fd 2) while an action runs (Linux).</summary>
internal static class NativeStderr
{
    /// <summary>
    /// Descriptor 2 belongs to the whole process, so captures must take turns.
    /// </summary>
    private static readonly object Gate = new();

    [DllImport("libc", SetLastError = true)] private static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int dup2(int from, int to);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int open(string path, int flags, int mode);

    public static string Capture(Action action)
    {
        string path = Path.Combine(Path.GetTempPath(), $"stderr-{Guid.NewGuid():N}.txt");
        lock (Gate)
        {
            int file = open(path, 0x41 /* O_WRONLY|O_CREAT */ | 0x200 /* O_TRUNC */, 0x180);
            if (file < 0) throw new IOException("cannot open " + path);
            int saved = dup(2);
            dup2(file, 2);
            // Descriptor 2 now refers to the open file itself, so this extra handle can go.
            close(file);
            try { action(); }
            finally
            {
                // In the finally block so that stderr comes back even when the action throws.
                dup2(saved, 2);
                close(saved);
            }
        }
        try { return File.ReadAllText(path); }
        finally { File.Delete(path); }
    }
}
