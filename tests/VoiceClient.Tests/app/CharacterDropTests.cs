/*
 * Raises file drops in a headless scene and checks which character is on stage after a few frames,
 * and which path is stored in Prefs. The scene is built first: character, main camera, framer and
 * drop target. Rejected files are dropped before the good one, so that the unchanged character and
 * the absent preference can be checked before a successful drop replaces both.
 */
using System.Numerics;
using VoiceClient.App;
using VoiceClient.Engine;
using VoiceClient.Presentation;
using VoiceClient.Tests.Character;

namespace VoiceClient.Tests.App;

/// <summary>A model file dropped on the window replaces the character and is kept for the next start.</summary>
[Collection("Engine")]
public sealed class CharacterDropTests : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("voiceclient-drop-");
    private readonly CaptureLogSink sink = CaptureLogSink.ForCurrentThread();

    public CharacterDropTests() => Log.AddSink(sink);

    public void Dispose()
    {
        Log.RemoveSink(sink);
        try { dir.Delete(true); } catch (IOException) { }
    }

    [Fact]
    public void DroppingAModelSwapsTheCharacterKeepsTheChoiceAndAJunkFileChangesNothing()
    {
        using var host = new HeadlessHost();
        var old = CharacterModelChoice.Create(null, demoTalk: false);
        new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var framer = StageFramer.Ensure();
        new SceneObject("CharacterDropTarget").AddComponent<CharacterDropTarget>();
        host.RunFrames(3);
        Assert.Equal(DefaultCharacter.ObjectName, old.Name);

        string junk = Path.Combine(dir.FullName, "notes.txt");
        File.WriteAllText(junk, "hello");
        string broken = Path.Combine(dir.FullName, "broken.glb");
        // Eight bytes are fewer than the twelve of a GLB header, so this file passes the extension
        // check and fails in the loader, unlike the text file.
        File.WriteAllBytes(broken, new byte[] { 0x67, 0x6C, 0x54, 0x46, 2, 0, 0, 0 });
        FileDrop.Raise(new[] { junk });
        FileDrop.Raise(new[] { broken });
        host.RunFrames(2);
        Assert.Same(old, SceneObject.FindFirst<CharacterRigBinder>()!.SceneObject);
        Assert.False(Prefs.HasKey(CharacterModelChoice.PreferenceKey));
        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Warning && e.Line.StartsWith("[CharacterModel] dropped file is not a .glb, .gltf or .vrm model: notes.txt"));
        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Warning && e.Line.StartsWith("[CharacterModel] cannot load broken.glb: truncated GLB"));

        string model = GltfFigure.Build(new FigureOptions { Shapes = new[] { "jawOpen" } }).WriteGlb(dir.FullName, "figure.glb");
        // An unusable file comes first in the same drop; it must not keep the model after it from
        // being taken.
        FileDrop.Raise(new[] { junk, model });
        host.RunFrames(3);
        var now = SceneObject.FindFirst<CharacterRigBinder>()!;
        Assert.Equal(CharacterModelLoader.RootName, now.SceneObject.Name);
        Assert.True(old.IsDestroyed);
        Assert.Equal(Path.GetFullPath(model), Prefs.GetString(CharacterModelChoice.PreferenceKey));
        // The framer aims at the new character's head.
        Assert.True(framer.ready);
        // The look point sits 0.12 below the head's height, compared to three decimals.
        Assert.Equal(now.head!.Position.Y - 0.12f, framer.lookPoint.Y, 3);
        // The shared sensor instance must belong to the new character, not to the destroyed one.
        Assert.Same(now.GetComponent<BodyTouchSensor>(), BodyTouchSensor.Instance);

        // The next start takes the kept model.
        var next = CharacterModelChoice.Create(null, demoTalk: false);
        // The arguments are the same as in the first call, which gave the default character; the
        // stored preference makes the difference.
        Assert.Equal(CharacterModelLoader.RootName, next.Name);
    }
}
