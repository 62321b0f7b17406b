using System.Numerics;
using VoiceClient.Core;
using VoiceClient.Engine;
using VoiceClient.Presentation;

namespace VoiceClient.Tests.Character;

/// <summary>Small rigs and a quiet controller for the character tests.</summary>
internal static class CharacterFixture
{
    /// <summary>A chain of bones under a new root, each a child of the one before.</summary>
    public static SceneObject Rig(params string[] boneNames)
    {
        var root = new SceneObject("Character");
        var parent = root;
        foreach (var name in boneNames) parent = new SceneObject(name, parent);
        return root;
    }

    /// <summary>A skinned renderer on its own child object with a one-triangle mesh carrying the named shapes.</summary>
    public static SkinnedMeshRenderer FaceMesh(SceneObject root, string objectName, params string[] shapes)
    {
        var mesh = new Mesh { Name = objectName };
        mesh.Set(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, new[] { 0, 1, 2 });
        foreach (var s in shapes) mesh.AddBlendShapeFrame(s, new[] { Vector3.Zero, Vector3.Zero, new Vector3(0, 1, 0) });
        var smr = new SceneObject(objectName, root).AddComponent<SkinnedMeshRenderer>();
        smr.SharedMesh = mesh;
        return smr;
    }

    public static string[] Shapes(int count, string prefix = "s") => Enumerable.Range(0, count).Select(i => prefix + i).ToArray();

    private sealed class Quiet : DefaultAppCollaborators
    {
        public override INetworkClient? CreateNetworkClient(INetworkEventListener listener) => null;
        public override IAudioEngine? AddAudioEngine(SceneObject host) => null;
    }

    /// <summary>The application controller without a session or audio.</summary>
    public static AppManager App()
    {
        var saved = AppManager.Collaborators;
        AppManager.Collaborators = new Quiet();
        try { return new SceneObject("[AppManager]").AddComponent<AppManager>(); }
        finally { AppManager.Collaborators = saved; } // taken when the controller wakes, which is already done
    }

    /// <summary>The session client reports that downlink playback was cut off.</summary>
    public static void Interrupt(AppManager app) => ((INetworkEventListener)app).OnInterruption();

    /// <summary>The default character at the origin, its assets registered.</summary>
    public static SceneObject DefaultCharacter()
    {
        global::VoiceClient.Presentation.DefaultCharacter.Register();
        return global::VoiceClient.Presentation.DefaultCharacter.Create(Vector3.Zero);
    }
}

/// <summary>A random source that returns the given values in turn (the last one repeats).</summary>
internal sealed class ScriptedRandom(params double[] values) : Random
{
    private int next;
    public override double NextDouble() => values[Math.Min(next++, values.Length - 1)];
    public override int Next(int minValue, int maxValue) => minValue + (int)(NextDouble() * (maxValue - minValue));
}
