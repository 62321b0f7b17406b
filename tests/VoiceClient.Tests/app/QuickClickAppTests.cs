using Xunit.Abstractions;

namespace VoiceClient.Tests.App;

/// <summary>
/// A click whose press and release reach the window between two frames (a synthetic click, a fast tap on a slow
/// frame) must still press the card under the pointer.
/// </summary>
public sealed class QuickClickAppTests(ITestOutputHelper output) : IDisposable
{
    private readonly DirectoryInfo data = Directory.CreateTempSubdirectory("app-click-");

    public void Dispose() => data.Delete(true);

    [Theory]
    // xdotool's own click: press and release with no time between them; and a press held for a tenth of a second.
    [InlineData("click 1")]
    [InlineData("mousedown 1 sleep 0.1 mouseup 1")]
    public void AClickOnASuggestionSendsIt(string click)
    {
        if (!XvfbApp.CanDrive)
        {
            output.WriteLine("xvfb-run or xdotool is not installed; not checked");
            return;
        }
        string app = XvfbApp.AppDll;
        string log = Path.Combine(data.FullName, "out.txt");
        // The app runs until the first suggestion chip (top left, 1280x720) can be clicked, then is clicked once.
        string script = $$"""
            dotnet '{{app}}' --App:DataPath='{{data.FullName}}' --Weather:Enabled=false --frames 1500 > '{{log}}' 2>&1 &
            pid=$!
            for i in $(seq 1 300); do grep -q 'Status: Connected' '{{log}}' && break; sleep 0.1; done
            sleep 1
            xdotool mousemove 195 400 {{click}}
            for i in $(seq 1 150); do grep -q 'Text (User)' '{{log}}' && break; sleep 0.1; done
            kill -TERM $pid; wait $pid
            """;
        XvfbApp.RunScript(script);
        string text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.Contains("Status: Connected", text);
        Assert.Contains("Text (User): 明天天气如何？", text);
    }
}
