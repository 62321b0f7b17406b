/*
 * Builds the lists of models and voices once, in the constructor, and from them the JSON answer to
 * a user-config request. UserConfig starts from Defaults, lays the stored settings over them and
 * attaches the option lists. Each call creates new JSON nodes, so a caller can change one result
 * without affecting the next.
 */
using System.Text.Json.Nodes;

namespace VoiceService;

/// <summary>What the service offers (models, voices) and the settings a user has before saving any.</summary>
internal sealed class SettingsCatalog
{
    public const string PersonaModel = "yunduo-persona";
    public const string DefaultVoice = "yunduo.WAV";
    private readonly List<(string Name, string Model)> models = new();
    private readonly List<(string Name, string Voice)> voices = new();

    public SettingsCatalog(string? chatModel, bool espeak)
    {
        // Has to stay first, because Defaults takes models[0] as the preselected model.
        models.Add(("云朵（内置人设）", PersonaModel));
        if (!string.IsNullOrEmpty(chatModel)) models.Add((chatModel + "（外部模型）", chatModel));
        if (espeak)
        {
            voices.Add(("云朵（普通话女声）", DefaultVoice));
            voices.Add(("小白（普通话男声）", "xiaobai.WAV"));
            voices.Add(("云朵（内置合成）", SpeechVoices.BuiltInPrefix + DefaultVoice));
            voices.Add(("小白（内置合成）", SpeechVoices.BuiltInPrefix + "xiaobai.WAV"));
        }
        else
        {
            // Both branches offer the same two unprefixed ids, so DefaultVoice matches an option
            // with or without espeak.
            voices.Add(("云朵（内置合成）", DefaultVoice));
            voices.Add(("小白（内置合成，低音）", "xiaobai.WAV"));
        }
    }

    public JsonObject Defaults() => new()
    {
        ["nickname"] = "",
        ["prompt"] = "",
        ["memory_enabled"] = false,
        ["speaker_lock_enabled"] = false,
        ["llm_model"] = models[0].Model,
        ["tts_voice"] = DefaultVoice,
    };

    /// <summary>The user-config answer: defaults, the stored settings over them, then the option lists.</summary>
    public JsonObject UserConfig(JsonObject? stored)
    {
        var result = Defaults();
        // Keys without a default pass through too, and a stored null replaces the default.
        // DeepClone is needed because a JsonNode can have only one parent.
        if (stored != null)
            foreach (var (k, v) in stored)
                if (k != "llm_options" && k != "tts_options") result[k] = v?.DeepClone();
        var llm = new JsonArray();
        foreach (var (name, model) in models) llm.Add(new JsonObject { ["name"] = name, ["model_name"] = model });
        var tts = new JsonArray();
        foreach (var (name, voice) in voices) tts.Add(new JsonObject { ["name"] = name, ["voice"] = voice });
        result["llm_options"] = llm;
        result["tts_options"] = tts;
        return result;
    }
}
