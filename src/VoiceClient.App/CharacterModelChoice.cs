using System.Numerics;
using VoiceClient.Engine;
using VoiceClient.Presentation;

namespace VoiceClient.App;

/// <summary>
/// Which character the app shows: the model file given by "Character:Model", else the one kept in the
/// preference "character_model", else the built-in one. A file dropped on the window replaces the character
/// and becomes the kept choice. A file that cannot be used is one warning; the character shown stays.
/// </summary>
public static class CharacterModelChoice
{
    public const string PreferenceKey = "character_model";
    public static readonly string[] Extensions = { ".glb", ".gltf", ".vrm" };

    /// <summary>Creates the start-up character; returns its root.</summary>
    public static SceneObject Create(string? configured, bool demoTalk)
    {
        string? path = !string.IsNullOrWhiteSpace(configured) ? configured : Prefs.HasKey(PreferenceKey) ? Prefs.GetString(PreferenceKey) : null;
        if (!string.IsNullOrWhiteSpace(path))
        {
            var loaded = TryLoad(path, Vector3.Zero, demoTalk);
            if (loaded != null) return loaded;
        }
        DefaultCharacter.Register();
        return DefaultCharacter.Create(Vector3.Zero, demoTalk: demoTalk);
    }

    /// <summary>Loads a model file as the character and keeps the choice; null (and one warning) when it cannot be used.</summary>
    public static SceneObject? TryLoad(string path, Vector3 position, bool demoTalk = false)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Warning("[CharacterModel] cannot load " + path + ": not a file name; the default character stays");
            return null;
        }
        DefaultCharacter.Register(); // the project's body clips are carried over to models without their own
        var root = CharacterModelLoader.TryCreate(full, position, out string message, demoTalk);
        if (root == null)
        {
            Log.Warning("[CharacterModel] " + message + "; the character shown stays");
            return null;
        }
        if (root.GetComponent<CharacterModelInfo>() is { } info) info.source = full;
        Log.Info("[CharacterModel] " + message);
        Prefs.SetString(PreferenceKey, full);
        Prefs.Save();
        return root;
    }

    public static bool IsModelFile(string path) =>
        Array.IndexOf(Extensions, Path.GetExtension(path).ToLowerInvariant()) >= 0;
}

/// <summary>Takes a model file dropped on the window and swaps the character for it. Main thread only.</summary>
public sealed class CharacterDropTarget : Component
{
    private Action<IReadOnlyList<string>>? handler;

    protected override void OnEnable() { handler ??= OnDropped; FileDrop.Dropped -= handler; FileDrop.Dropped += handler; }

    protected override void OnDisable() { if (handler != null) FileDrop.Dropped -= handler; }

    public void OnDropped(IReadOnlyList<string> paths)
    {
        string? path = paths.FirstOrDefault(CharacterModelChoice.IsModelFile);
        if (path == null)
        {
            Log.Warning("[CharacterModel] dropped file is not a .glb, .gltf or .vrm model: " + (paths.Count > 0 ? Path.GetFileName(paths[0]) : "-"));
            return;
        }
        var old = SceneObject.FindFirst<CharacterRigBinder>()?.SceneObject;
        var position = old?.Transform.Position ?? Vector3.Zero;
        var loaded = CharacterModelChoice.TryLoad(path, position);
        if (loaded == null) return;
        if (old != null) { old.SetActive(false); SceneObject.Destroy(old); }
        // The framer aims at the new head from the next frame on.
        if (SceneObject.FindFirst<StageFramer>() is { } framer) framer.ready = false;
    }
}
