using VoiceClient.Core;

namespace VoiceClient.Network;

/// <summary>Small operations on settings maps, and laying the service's settings onto the profile.</summary>
public static class SettingsConfig
{
    /// <summary>Writes every pair of src into dest: existing keys keep their position, new ones are appended.</summary>
    public static void Overlay(SettingsMap? dest, IEnumerable<KeyValuePair<string, object?>>? src)
    {
        if (dest == null || src == null) return;
        // Copy first so overlaying a map onto itself cannot break the enumeration.
        foreach (var pair in src.ToArray()) dest[pair.Key] = pair.Value;
    }

    /// <summary>A new map: the remote pairs in order, then the local ones laid over them.</summary>
    public static SettingsMap MergeHello(SettingsMap? remote, SettingsMap? local)
    {
        var merged = remote != null ? new SettingsMap(remote) : new SettingsMap();
        Overlay(merged, local);
        return merged;
    }

    public static bool ReadBool(IReadOnlyDictionary<string, object?>? dict, string key, bool fallback)
    {
        if (dict != null && dict.TryGetValue(key, out var value) && value != null) return CoerceBool(value, fallback);
        return fallback;
    }

    public static bool CoerceBool(object? o, bool fallback)
    {
        switch (o)
        {
            case null: return fallback;
            case bool b: return b;
            case long l: return l != 0;
            case int i: return i != 0;
            case double d: return Math.Abs(d) > 1e-9;
            case float f: return Math.Abs(f) > 1e-9;
            case string s:
                if (string.Equals(s, "true", StringComparison.OrdinalIgnoreCase)) return true;
                if (string.Equals(s, "false", StringComparison.OrdinalIgnoreCase)) return false;
                if (s == "1") return true;
                if (s == "0") return false;
                return fallback;
            default: return fallback;
        }
    }

    /// <summary>
    /// Lays a settings map onto the user profile (nickname, prompt, model, voice, memory, speaker lock)
    /// and saves it. Runs on the connect worker too; odd value types are skipped.
    /// </summary>
    public static void ApplyRemoteConfigToUser(IReadOnlyDictionary<string, object?>? dict)
    {
        var user = UserManager.Instance;
        if (dict == null) return;

        if (JsonRead.TryString(dict, "nickname", out var nickname)) user.Nickname = nickname;
        if (JsonRead.TryString(dict, "prompt", out var prompt)) user.Prompt = prompt;
        if (JsonRead.TryString(dict, "llm_model", out var model)) user.LlmModel = model;

        if (JsonRead.TryString(dict, "tts_voice", out var voice)
            || JsonRead.TryString(dict, "voice_id", out voice)
            || JsonRead.TryString(JsonRead.GetMap(dict, "tts"), "voice", out voice))
        {
            user.TtsVoice = voice;
            user.VoiceId = voice;
        }

        if (JsonRead.TryString(JsonRead.GetMap(dict, "llm"), "model_name", out var modelName) && string.IsNullOrEmpty(user.LlmModel))
            user.LlmModel = modelName;

        if (dict.TryGetValue("memory_enabled", out var memory)) user.MemoryEnabled = CoerceBool(memory, false);
        if (dict.TryGetValue("speaker_lock_enabled", out var speakerLock)) user.SpeakerLockEnabled = CoerceBool(speakerLock, false);

        user.Save();
    }
}
