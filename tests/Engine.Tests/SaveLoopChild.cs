using System.Diagnostics;
using VoiceClient.Engine;

namespace Engine.Tests;

/// <summary>
/// This test assembly run as a child process that saves preferences in a loop until it is killed
/// (`dotnet Engine.Tests.dll save-loop PATH`).
/// </summary>
internal sealed class SaveLoopChild : IDisposable
{
    public const int PaddingKeys = 400;
    private readonly Process process;

    private SaveLoopChild(Process process) { this.process = process; }

    public static string CheckValue(int n) => "value-" + n + new string('x', 64);

    public static SaveLoopChild Start(string path, string prefix = "")
    {
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h)
            ? h
            : Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(typeof(SaveLoopChild).Assembly.Location);
        psi.ArgumentList.Add("save-loop");
        psi.ArgumentList.Add(path);
        if (prefix.Length > 0) psi.ArgumentList.Add(prefix);
        return new SaveLoopChild(Process.Start(psi) ?? throw new InvalidOperationException("child did not start"));
    }

    /// <summary>Returns once the child has finished its first save.</summary>
    public void WaitUntilSaving()
    {
        string? line = process.StandardOutput.ReadLine();
        Assert.Equal("saving", line);
    }

    public void Kill()
    {
        process.Kill(); // SIGKILL: no handler, no flush
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited) Kill();
        process.Dispose();
    }

    /// <param name="prefix">Put before every key, so that several children can share one file.</param>
    public static int Run(string path, string prefix = "")
    {
        var store = new JsonFilePreferenceStore(path);
        // A second thread saves at the same time, as the connect worker does beside the main thread.
        var other = new Thread(() => { while (true) lock (store) store.Save(); }) { IsBackground = true };
        for (int n = 0; ; n++)
        {
            string v = CheckValue(n);
            lock (store) // keys of one n change together before the second thread saves them
            {
                store.SetInt(prefix + "n", n);
                store.SetString(prefix + "check", v);
                for (int k = 0; k < PaddingKeys; k++) store.SetString(prefix + "pad" + k, v);
            }
            store.Save();
            if (n == 0)
            {
                Console.Out.WriteLine("saving");
                Console.Out.Flush();
                other.Start();
            }
        }
    }
}

internal static class Program
{
    public static int Main(string[] args) =>
        args switch
        {
            ["save-loop", var path] => SaveLoopChild.Run(path),
            ["save-loop", var path, var prefix] => SaveLoopChild.Run(path, prefix),
            _ => 2,
        };
}
