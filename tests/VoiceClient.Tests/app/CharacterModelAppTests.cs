/*
 * Runs the app under a virtual display with a generated model, then judges the result by exit
 * code, log text and the colours in a screenshot. Three runs follow one another on the same data
 * directory: one loads the model by option, one gives no option and must find the kept choice, and
 * one names a broken file and must fall back to the default character.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using VoiceClient.Engine;
using VoiceClient.Tests.Character;
using Xunit.Abstractions;

namespace VoiceClient.Tests.App;

public sealed class CharacterModelAppTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Passed to each run, this directory is what carries the kept model from the first run to the
    /// second.
    /// </summary>
    private readonly DirectoryInfo data = Directory.CreateTempSubdirectory("app-model-");

    public void Dispose() => data.Delete(true);

    private (int Code, string Out) RunApp(params string[] extra) => XvfbApp.Run(data, extra);

    [Fact]
    public void AppLoadsAModelFileShowsItWithItsShadowOnTheWallAndKeepsTheChoice()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/xvfb-run"))
        {
            output.WriteLine("xvfb-run is not installed; not checked");
            return;
        }
        var w = GltfFigure.Build(new FigureOptions { BoneName = n => "mixamorig:" + n, Unit = 100, Shapes = new[] { "jawOpen", "eyeBlinkLeft", "eyeBlinkRight" } });
        w.Root["materials"] = new JsonArray(new JsonObject { ["name"] = "Red", ["pbrMetallicRoughness"] = new JsonObject { ["baseColorFactor"] = new JsonArray(0.85, 0.12, 0.1, 1.0) } });
        // All the figure's primitives get the red material, so its pixels can be told from the
        // scene by colour.
        foreach (var m in w.Root["meshes"]!.AsArray()) foreach (var p in m!["primitives"]!.AsArray()) p!["material"] = 0;
        string model = w.WriteGlb(data.FullName, "mixamo-cm.glb");
        string shot = Path.Combine(data.FullName, "model.png");

        var (code, log) = RunApp("--Character:Model=" + model, "--screenshot", shot, "--frames", "6");
        Assert.True(code == 0, $"exit {code}: {log}");
        Assert.Contains("[CharacterModel] loaded mixamo-cm.glb", log);
        // VOICECLIENT_TEST_SHOTS=DIR keeps the screenshot for a look.
        if (Environment.GetEnvironmentVariable("VOICECLIENT_TEST_SHOTS") is { Length: > 0 } keep) File.Copy(shot, Path.Combine(keep, "model.png"), true);
        // For an image 720 pixels high, screen row 100 is stored row 720 - 1 - 100 = 619.
        var image = Texture2D.Decode(File.ReadAllBytes(shot))!;
        // Rows run bottom-up; (x, y) below are screen coordinates from the top.
        Color32 At(int x, int y) => image.Pixels32[(image.Height - 1 - y) * image.Width + x];
        // A shadow pixel must be under 85% of the wall in each channel but over 35% in red, and
        // bluish: with a wall red of 100, its red lies between 35 and 85. The lower bound keeps
        // near-black pixels out.
        int red = 0, shadow = 0;
        // The reference colour is taken left of the scanned area, which starts at x = 300.
        var wall = At(200, 200);
        for (int y = 100; y < 640; y++)
            for (int x = 300; x < 1100; x++)
            {
                var c = At(x, y);
                if (c.R > 120 && c.G < 80 && c.B < 80) red++;
                // The wall's colour, darkened: the character's shadow.
                if (c.R < wall.R * 0.85 && c.G < wall.G * 0.85 && c.B < wall.B * 0.85 && c.R > wall.R * 0.35 && c.B > c.R + 8 && c.B > c.G) shadow++;
            }
        output.WriteLine($"wall {wall}, {red} character pixels, {shadow} shadow pixels");
        // The scan covers 800 by 540 pixels, 432,000 in all, so 3,000 is under one percent: a test
        // of presence, not of shape.
        Assert.True(red > 3000, $"only {red} character pixels");
        Assert.True(shadow > 2000, $"only {shadow} shadow pixels (wall {wall})");

        // Kept for the next start: no option this time, the same model.
        (code, log) = RunApp("--headless", "--frames", "3");
        Assert.True(code == 0, log);
        Assert.Contains("[CharacterModel] loaded mixamo-cm.glb", log);

        // A file that is not a model leaves the default character and says why in one line.
        string junk = Path.Combine(data.FullName, "junk.vrm");
        File.WriteAllText(junk, "not a model");
        (code, log) = RunApp("--headless", "--frames", "3", "--Character:Model=" + junk);
        Assert.True(code == 0, log);
        Assert.Single(log.Split('\n'), l => l.Contains("[CharacterModel] cannot load junk.vrm: not a glTF, GLB or VRM model"));
        // The kept model is not used in place of the broken one either; the default character is.
        Assert.Contains("on BraskCharacter", log);
    }
}
