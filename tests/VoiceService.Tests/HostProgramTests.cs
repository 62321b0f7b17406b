/*
 * Tests the host's command line and then the built host as a child process. The parsing tests call
 * TryParse directly and look at the resulting options. The process test runs the host on a fresh
 * data directory, waits for its ready line, sends SIGTERM, and then judges the exit code, the key
 * file and the warnings on standard error.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace VoiceService.Tests;

/// <summary>The host program: its options, the ready line, and a clean stop on SIGTERM.</summary>
public class HostProgramTests
{
    /// <summary>
    /// The refused rows are an option without its value, a port above 65535, text that is no
    /// address, and an unknown option.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--listen", "127.0.0.2", "--http-port", "8443", "--gateway-port", "0", "--kcp-port", "7000", "--audp-port", "7001" }, true)]
    [InlineData(new[] { "--data-dir", "/tmp/x", "--key-file", "k", "--salt-file", "s" }, true)]
    [InlineData(new[] { "--whisper-model", "m.bin", "--whisper-language", "en" }, true)]
    [InlineData(new[] { "--whisper-model" }, false)]
    [InlineData(new[] { "--http-port", "70000" }, false)]
    [InlineData(new[] { "--listen", "not-an-address" }, false)]
    [InlineData(new[] { "--kcp-port" }, false)]
    [InlineData(new[] { "--verbose", "1" }, false)]
    public void OptionsAreParsedStrictly(string[] args, bool ok)
    {
        Assert.Equal(ok, VoiceService.Host.Program.TryParse(args, out var o, out _, out string error));
        // None of the accepted rows touches HTTPS, so it has to be on by default.
        if (!ok) Assert.NotEqual("", error);
        else Assert.True(o.UseHttps);
    }

    [Fact]
    public void WhisperOptionsReachTheServiceOptions()
    {
        Assert.True(VoiceService.Host.Program.TryParse(new[] { "--whisper-model", "/models/ggml-base.bin" }, out var o, out _, out _));
        Assert.Equal(("/models/ggml-base.bin", "zh"), (o.WhisperModel, o.WhisperLanguage));
        // The second parse starts from fresh options: the model from the first does not carry
        // over, and a language is accepted without a model.
        Assert.True(VoiceService.Host.Program.TryParse(new[] { "--whisper-language", "auto" }, out o, out _, out _));
        Assert.Equal((null, "auto"), (o.WhisperModel, o.WhisperLanguage));
        Assert.Contains("--whisper-model FILE", VoiceService.Host.Program.Usage);
        Assert.Contains("--whisper-language", VoiceService.Host.Program.Usage);
    }

    /// <summary>Also with a model the native runtime itself must refuse: the host warns once and serves.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task PrintsTheReadyLineAndStopsCleanlyOnSigterm(bool refusedWhisperModel)
    {
        if (OperatingSystem.IsWindows()) return;
        string dir = RunningService.NewDataDir();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "VoiceService.Host.dll"), "--data-dir", dir, "--gateway-port", "0" }) psi.ArgumentList.Add(a);
        if (refusedWhisperModel)
        {
            string model = Path.Combine(dir, "model.bin");
            // One tensor is left out, so the file exists and can be read, and the refusal has to
            // come from its content.
            File.WriteAllBytes(model, new TinyWhisperModel { Omit = "decoder.ln.bias" }.Build());
            psi.ArgumentList.Add("--whisper-model");
            psi.ArgumentList.Add(model);
        }
        using var p = Process.Start(psi)!;
        // Read from the start, because a child that fills an undrained pipe blocks on its next
        // write.
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            string? ready = null;
            // ReadLine blocks without a timeout of its own, so it runs in a task that is given 30
            // seconds. If the host exits early the result is null and the match fails.
            var read = Task.Run(() =>
            {
                string? line;
                while ((line = p.StandardOutput.ReadLine()) != null)
                    if (line.StartsWith("ready ", StringComparison.Ordinal)) return line;
                return null;
            });
            ready = await read.WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Matches(new Regex(@"^ready api=https://127\.0\.0\.1:\d+ gateway=127\.0\.0\.1:\d+ kcp=\d+ audp=\d+$"), ready);
            // This waits for the kill command; the host's own exit is awaited below.
            Process.Start("kill", new[] { "-TERM", p.Id.ToString() })!.WaitForExit();
            using var timeout = new CancellationTokenSource(10000);
            await p.WaitForExitAsync(timeout.Token);
            Assert.Equal(0, p.ExitCode);
            Assert.True(File.Exists(Path.Combine(dir, "shared_key")));
            // Standard error ends with the process, so its text is complete only now. A warning
            // repeated for the same model would fail the Single check.
            var warnings = (await stderr).Split('\n').Where(l => l.StartsWith("W [VoiceService] Whisper model", StringComparison.Ordinal)).ToList();
            if (refusedWhisperModel) Assert.Contains("not a model the Whisper runtime accepts", Assert.Single(warnings));
            else Assert.Empty(warnings);
        }
        finally
        {
            // After a failed assertion the host may still be running, and it has to be gone before
            // its data directory is deleted.
            if (!p.HasExited) p.Kill(true);
            Directory.Delete(dir, true);
        }
    }
}
