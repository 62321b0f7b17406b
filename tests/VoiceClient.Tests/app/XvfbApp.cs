using System.Diagnostics;

namespace VoiceClient.Tests.App;

/// <summary>The built app run under xvfb-run with its own data folder and no weather lookups.</summary>
internal static class XvfbApp
{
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
