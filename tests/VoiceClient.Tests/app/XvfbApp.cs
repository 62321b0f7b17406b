using System.Diagnostics;

namespace VoiceClient.Tests.App;

/// <summary>The built app run under xvfb-run with its own data folder and no weather lookups.</summary>
internal static class XvfbApp
{
    /// <summary>Whether xvfb-run and xdotool are here (for tests that drive the window).</summary>
    public static bool CanDrive => OperatingSystem.IsLinux() && File.Exists("/usr/bin/xvfb-run") && File.Exists("/usr/bin/xdotool");

    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "VoiceClient.App.dll");

    /// <summary>Runs a bash script in a fresh xvfb display (1280x720) and waits for it.</summary>
    public static void RunScript(string script)
    {
        var psi = new ProcessStartInfo("/usr/bin/xvfb-run") { UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "bash", "-c", script }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        Assert.True(p.WaitForExit(120_000), "the app did not finish");
    }

    public static (int Code, string Out) Run(DirectoryInfo data, params string[] extra)
    {
        string app = Path.Combine(AppContext.BaseDirectory, "VoiceClient.App.dll");
        var psi = new ProcessStartInfo("/usr/bin/xvfb-run") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", app, "--App:DataPath=" + data.FullName, "--Weather:Enabled=false" }.Concat(extra))
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        string stderr = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(90_000), "the app did not finish");
        return (p.ExitCode, stdout.Result + stderr);
    }
}
