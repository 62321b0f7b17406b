/*
 * Puts a textured sheet, the veil, in front of a red figure, runs the app on that model and counts
 * red pixels in the screenshot to see whether the body shows through. Solid cases end there. Clear
 * cases go on to a second run with the veil taken out of the scene, and the white pixels of the
 * date text are compared between the two pictures, so that the wall behind the veil is checked as
 * well as the body.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json.Nodes;
using VoiceClient.Engine;
using VoiceClient.Tests.Character;
using Xunit.Abstractions;

namespace VoiceClient.Tests.App;

public sealed class SeeThroughModelAppTests(ITestOutputHelper output) : IDisposable
{
    private readonly DirectoryInfo data = Directory.CreateTempSubdirectory("app-seethrough-");

    public void Dispose() => data.Delete(true);

    private (int Code, string Out) RunApp(params string[] extra) => XvfbApp.Run(data, extra);

    /// <summary>
    /// The material sets no cutoff, so glTF's default of 0.5 applies to MASK, about 127.5 of 255:
    /// alpha 100 is cut away and 200 stays solid. OPAQUE ignores alpha, so even 0 hides the body.
    /// </summary>
    [Theory]
    // alpha mode, the veil texture's alpha, whether the body shows through
    [InlineData("BLEND", 0, true)]
    [InlineData("MASK", 0, true)]
    [InlineData("MASK", 100, true)]
    [InlineData("MASK", 200, false)]
    [InlineData("OPAQUE", 0, false)]
    public void AClearPartInFrontOfTheBodyDoesNotHideIt(string alphaMode, int textureAlpha, bool shows)
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/xvfb-run"))
        {
            output.WriteLine("xvfb-run is not installed; not checked");
            return;
        }
        // A red figure behind a veil whose texture is wholly clear (as the clear parts of hair cards and lashes are).
        var w = GltfFigure.Build(new FigureOptions());
        // Four corners of an upright sheet, 1.6 wide and 1.9 high, at z = 0.3. The indices below
        // join them into two triangles sharing the edge between corners 1 and 2.
        var veil = new List<Vector3> { new(-0.8f, 0, 0.3f), new(0.8f, 0, 0.3f), new(-0.8f, 1.9f, 0.3f), new(0.8f, 1.9f, 0.3f) };
        var prim = new JsonObject
        {
            ["attributes"] = new JsonObject { ["POSITION"] = w.Vec3(veil), ["TEXCOORD_0"] = w.Vec2(new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 0), new Vector2(1, 0) }) },
            ["indices"] = w.Indices(new[] { 0, 1, 2, 2, 1, 3 }),
            ["material"] = 1,
        };
        w.Root["meshes"]!.AsArray().Add(new JsonObject { ["name"] = "Veil", ["primitives"] = new JsonArray(prim) });
        // The veil's mesh was just appended, so Count - 1 is its index; the next line finds the
        // node's index the same way. Adding anything in between would break the link.
        w.Root["nodes"]!.AsArray().Add(new JsonObject { ["name"] = "Veil", ["mesh"] = w.Root["meshes"]!.AsArray().Count - 1 });
        // The veil is the last entry of the scene's node list, which the later removal depends on.
        w.Root["scenes"]![0]!["nodes"]!.AsArray().Add(w.Root["nodes"]!.AsArray().Count - 1);
        w.Root["images"] = new JsonArray(new JsonObject { ["bufferView"] = w.View(GltfWriter.Png(2, 2, (_, _) => (255, 255, 255, (byte)textureAlpha))), ["mimeType"] = "image/png" });
        w.Root["textures"] = new JsonArray(new JsonObject { ["source"] = 0 });
        // The order matters, as primitives refer to materials by position: 0 is red and 1 is the
        // veil, the index already set on its primitive.
        w.Root["materials"] = new JsonArray(
            new JsonObject { ["name"] = "Red", ["pbrMetallicRoughness"] = new JsonObject { ["baseColorFactor"] = new JsonArray(0.85, 0.12, 0.1, 1.0) } },
            new JsonObject { ["name"] = "Veil", ["alphaMode"] = alphaMode, ["doubleSided"] = true, ["pbrMetallicRoughness"] = new JsonObject { ["baseColorTexture"] = new JsonObject { ["index"] = 0 } } });
        // Only the first mesh is set to red; doing this to all meshes would overwrite the veil's
        // material.
        foreach (var p in w.Root["meshes"]![0]!["primitives"]!.AsArray()) p!["material"] = 0;
        string model = w.WriteGlb(data.FullName, "veiled.glb");
        string shot = Path.Combine(data.FullName, "veiled.png");

        var (code, log) = RunApp("--Character:Model=" + model, "--screenshot", shot, "--frames", "6");
        Assert.True(code == 0, $"exit {code}: {log}");
        Assert.Contains("[CharacterModel] loaded veiled.glb", log);
        // The mode and alpha are part of the name, so the cases do not overwrite each other's
        // picture.
        if (Environment.GetEnvironmentVariable("VOICECLIENT_TEST_SHOTS") is { Length: > 0 } keep) File.Copy(shot, Path.Combine(keep, $"veiled-{alphaMode}-{textureAlpha}.png"), true);
        var image = Texture2D.Decode(File.ReadAllBytes(shot))!;
        int red = 0;
        for (int y = 100; y < 640; y++)
            for (int x = 300; x < 1100; x++)
            {
                var c = image.Pixels32[(image.Height - 1 - y) * image.Width + x];
                if (c.R > 120 && c.G < 80 && c.B < 80) red++;
            }
        output.WriteLine($"{red} character pixels");
        // With a solid veil, up to 299 stray red pixels are tolerated, a tenth of what a visible
        // body must exceed.
        if (!shows)
        {
            // An opaque material ignores the texture's alpha, a cut-out one above its cutoff is solid: a white sheet in front of the body.
            Assert.True(red < 300, $"{red} character pixels show through a solid veil");
            return;
        }
        Assert.True(red > 3000, $"only {red} character pixels show through the clear veil");

        // Nor the date on the wall behind it: as many of its pixels as without the veil.
        w.Root["scenes"]![0]!["nodes"]!.AsArray().RemoveAt(w.Root["scenes"]![0]!["nodes"]!.AsArray().Count - 1);
        // The veil's mesh, node and material are still in this file, but no scene entry leads to
        // the node, so it is not drawn. The figure is the same as before.
        string bare = w.WriteGlb(data.FullName, "bare.glb");
        string bareShot = Path.Combine(data.FullName, "bare.png");
        (code, log) = RunApp("--Character:Model=" + bare, "--screenshot", bareShot, "--frames", "6");
        Assert.True(code == 0, $"exit {code}: {log}");
        int veiledText = DateText(image), bareText = DateText(Texture2D.Decode(File.ReadAllBytes(bareShot))!);
        output.WriteLine($"date text: {veiledText} pixels veiled, {bareText} bare");
        // The bare count must exceed 500 so that there is real text to compare. The veil may then
        // cost less than 5%: with 1,000 bare pixels, more than 950 must remain.
        Assert.True(bareText > 500 && veiledText > bareText * 0.95, $"date text: {veiledText} pixels behind the veil, {bareText} without");
    }

    /// <summary>Near-white pixels of the date line under the clock.</summary>
    private static int DateText(Texture2D image)
    {
        int n = 0;
        // The rectangle is 460 by 80 pixels in screen coordinates from the top, so the row is
        // flipped when reading, as above.
        for (int y = 215; y < 295; y++)
            for (int x = 800; x < 1260; x++)
            {
                var c = image.Pixels32[(image.Height - 1 - y) * image.Width + x];
                if (c.R > 225 && c.G > 225 && c.B > 225) n++;
            }
        return n;
    }
}
