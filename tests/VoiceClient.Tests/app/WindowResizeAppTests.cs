using VoiceClient.Engine;
using Xunit.Abstractions;

namespace VoiceClient.Tests.App;

/// <summary>A window made smaller (by the user, a tiling window manager) shows the whole scene laid out anew, not a corner of the old one.</summary>
public sealed class WindowResizeAppTests(ITestOutputHelper output) : IDisposable
{
    private readonly DirectoryInfo data = Directory.CreateTempSubdirectory("app-resize-");

    public void Dispose() => data.Delete(true);

    [Fact]
    public void AfterAResizeTheClockStillStandsInTheTopRightCorner()
    {
        if (!XvfbApp.CanDrive)
        {
            output.WriteLine("xvfb-run or xdotool is not installed; not checked");
            return;
        }
        string app = XvfbApp.AppDll;
        string log = Path.Combine(data.FullName, "out.txt"), shot = Path.Combine(data.FullName, "resized.png");
        string script = $$"""
            dotnet '{{app}}' --App:DataPath='{{data.FullName}}' --Weather:Enabled=false --screenshot '{{shot}}' --frames 900 > '{{log}}' 2>&1 &
            pid=$!
            for i in $(seq 1 300); do grep -q 'Status: Connected' '{{log}}' && break; sleep 0.1; done
            xdotool search --name VoiceClient windowsize 900 560
            wait $pid
            """;
        XvfbApp.RunScript(script);
        Assert.True(File.Exists(shot), File.Exists(log) ? File.ReadAllText(log) : "no log");
        var image = Texture2D.Decode(File.ReadAllBytes(shot))!;
        Assert.Equal((900, 560), (image.Width, image.Height));
        // The clock's big white digits, right-aligned inside a margin: drawn for the old width they would run off the
        // right edge (a corner of the old frame shows).
        int white = 0, atEdge = 0;
        // Rows count from the bottom: the upper half.
        for (int y = image.Height / 2; y < image.Height; y++)
            for (int x = image.Width * 2 / 3; x < image.Width; x++)
            {
                var c = image.Pixels32[y * image.Width + x];
                if (c.R <= 240 || c.G <= 240 || c.B <= 240) continue;
                white++;
                if (x >= image.Width - 4) atEdge++;
            }
        output.WriteLine($"{white} white pixels in the top right corner, {atEdge} at the right edge");
        Assert.True(white > 3000, $"{white} white pixels in the top right corner");
        Assert.True(atEdge == 0, $"{atEdge} white pixels at the right edge: the clock runs off it");
    }
}
