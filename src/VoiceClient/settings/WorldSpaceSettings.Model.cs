using VoiceClient.Core;
using VoiceClient.Engine;
using VoiceClient.Network;
using VoiceClient.Platform;

namespace VoiceClient.UI;

/// <summary>What the panel holds, where the values come from, and what it sends and stores.</summary>
public sealed partial class WorldSpaceSettings
{
    /// <summary>Settings maps are a few kilobytes; the cache keeps none larger than this.</summary>
    public const int MaxCacheChars = 256 * 1024;

    /// <summary>The device key the settings service is addressed with.</summary>
    public static string ConfigId()
    {
        var app = AppManager.Instance;
        string? cached = app?.Net?.ConfigMd5;
        if (!string.IsNullOrEmpty(cached)) return cached;
        var user = UserManager.Instance;
        // Before the controller has resolved its id the profile's id is the one it will use.
        string uuid = app != null && !string.IsNullOrEmpty(app.CurrentUuid) ? app.CurrentUuid : user.GetOrGenerateDeviceId();
        string mac = user.IsLoggedIn && !string.IsNullOrEmpty(user.LoginUserId) ? user.LoginUserId : UserManager.LoggedOutMac;
        return NetworkClient.GetCalculatedMd5(uuid, mac);
    }

    private void OnFetched(SettingsMap? dict, string? err)
    {
        if (!isOpen || IsDestroyed) return;
        if (dict != null)
        {
            // The cache lives in the preferences file beside the device id: an answer that is no settings
            // map by its size is shown but not stored.
            string json = CompactJson.Serialize(dict);
            if (json.Length <= MaxCacheChars)
            {
                Prefs.SetString(CacheKey, json);
                Prefs.Save();
            }
            else Log.Warning($"[WorldSpaceSettings] settings answer of {json.Length} characters is too large to keep; the cache stays as it was");
            ApplyFetched(dict);
            SetStatus("");
        }
        else
        {
            SetStatus(LoadFailedPrefix + (err ?? ""));
        }
    }

    /// <summary>Seeds the panel from the stored profile.</summary>
    internal void PullFromUser()
    {
        var user = UserManager.Instance;
        nickname = user.Nickname ?? "";
        prompt = user.Prompt ?? "";
        memoryOn = user.MemoryEnabled;
        speakerLock = user.SpeakerLockEnabled;
        wakeOn = user.WakeWordEnabled;
        wakeWord = string.IsNullOrWhiteSpace(user.WakeWord) ? DefaultWakeWord : user.WakeWord;
        string model = user.LlmModel ?? "", voice = user.TtsVoice ?? "";
        if (llmList.Count == 0 && model.Length > 0) llmList.Add(new OptionItem(model, model, new SettingsMap { ["model_name"] = model }));
        if (voiceList.Count == 0 && voice.Length > 0) voiceList.Add(new OptionItem(voice, voice, new SettingsMap { ["voice"] = voice }));
        TrySelect(llmList, model, ref llmIdx);
        TrySelect(voiceList, voice, ref voiceIdx);
    }

    /// <summary>Shows the last settings the service sent at once, before its answer arrives; a malformed cache is ignored.</summary>
    internal void TryApplyCache()
    {
        string cached = Prefs.GetString(CacheKey, "");
        if (string.IsNullOrEmpty(cached)) return;
        var map = JsonRead.ParseObject(cached);
        if (map != null) ApplyFetched(map);
    }

    public static bool TrySelect(IReadOnlyList<OptionItem> list, string? value, ref int idx)
    {
        if (list.Count == 0 || string.IsNullOrEmpty(value)) return false;
        for (int i = 0; i < list.Count; i++)
        {
            if (!string.Equals(list[i].value, value, StringComparison.Ordinal)) continue;
            idx = i;
            return true;
        }
        return false;
    }

    /// <summary>Replaces <paramref name="dst"/> with the options under <paramref name="key"/>, in the server's order; nothing when that is not an array.</summary>
    public static void ParseOptions(IReadOnlyDictionary<string, object?>? json, string key, string valueKey, List<OptionItem> dst)
    {
        if (json == null || !json.TryGetValue(key, out var node) || node is not List<object?> array) return;
        dst.Clear();
        foreach (var element in array)
        {
            if (element is not SettingsMap obj) continue;
            string? value = JsonRead.TextOf(obj.Get(valueKey));
            if (string.IsNullOrEmpty(value)) continue;
            string? name = JsonRead.TextOf(obj.Get("name"));
            dst.Add(new OptionItem(string.IsNullOrEmpty(name) ? value : name, value, obj));
        }
    }

    /// <summary>Lays the service's settings map onto the panel. The wake-word settings live on the device only.</summary>
    internal void ApplyFetched(IReadOnlyDictionary<string, object?>? json)
    {
        if (json == null) return;
        ParseOptions(json, "llm_options", "model_name", llmList);
        ParseOptions(json, "tts_options", "voice", voiceList);
        if (json.TryGetValue("nickname", out var nick)) nickname = JsonRead.TextOf(nick) ?? "";
        if (json.TryGetValue("prompt", out var p)) prompt = JsonRead.TextOf(p) ?? "";
        memoryOn = SettingsConfig.CoerceBool(json.TryGetValue("memory_enabled", out var m) ? m : null, false);
        speakerLock = SettingsConfig.CoerceBool(json.TryGetValue("speaker_lock_enabled", out var s) ? s : null, false);

        var user = UserManager.Instance;
        string model = Text(json, "llm_model");
        if (model.Length == 0) model = Text(JsonRead.GetMap(json, "llm"), "model_name");
        if (model.Length == 0) model = user.LlmModel ?? "";
        string voice = Text(json, "tts_voice");
        if (voice.Length == 0)
        {
            var tts = JsonRead.GetMap(json, "tts");
            voice = Text(tts, "voice");
            if (voice.Length == 0) voice = Text(tts, "selected");
        }
        if (voice.Length == 0) voice = user.TtsVoice ?? "";
        TrySelect(llmList, model, ref llmIdx);
        TrySelect(voiceList, voice, ref voiceIdx);
        RefreshDisplay();
    }

    private static string Text(IReadOnlyDictionary<string, object?>? map, string key) =>
        map != null && map.TryGetValue(key, out var v) ? JsonRead.TextOf(v) ?? "" : "";

    private static void Cycle(List<OptionItem> list, ref int idx, int step)
    {
        int n = list.Count;
        if (n == 0) return;
        idx = ((idx + n + step) % n + n) % n;
    }

    public void PrevModel() { Cycle(llmList, ref llmIdx, -1); RefreshDisplay(); }
    public void NextModel() { Cycle(llmList, ref llmIdx, 1); RefreshDisplay(); }
    public void PrevVoice() { Cycle(voiceList, ref voiceIdx, -1); RefreshDisplay(); }
    public void NextVoice() { Cycle(voiceList, ref voiceIdx, 1); RefreshDisplay(); }
    public void ToggleMemory() { memoryOn = !memoryOn; RefreshDisplay(); }
    public void ToggleSpeakerLock() { speakerLock = !speakerLock; RefreshDisplay(); }
    public void ToggleWake() { wakeOn = !wakeOn; RefreshDisplay(); }

    /// <summary>Flips between UDP and KCP, stores the choice at once and reconnects; the service is not told.</summary>
    public void OnTransportToggle()
    {
        string mode = TransportPreference.PrefersUdp ? TransportPreference.Kcp : TransportPreference.Udp;
        TransportPreference.SetMode(mode);
        AppManager.Instance?.Net?.ApplyTransportPreference();
        RefreshDisplay();
        SetStatus(TransportPreference.PrefersUdp ? SwitchedUdpMsg : SwitchedKcpMsg);
    }

    public void OnSave()
    {
        if (busy) return;
        busy = true;
        RefreshDisplay();
        var user = UserManager.Instance;
        user.SetWakeWordSettings(wakeOn, wakeWord);

        var payload = new SettingsMap
        {
            ["nickname"] = nickname ?? "",
            ["prompt"] = prompt ?? "",
            ["memory_enabled"] = memoryOn,
            ["speaker_lock_enabled"] = speakerLock,
        };
        WriteModelPayload(payload, llmList, ref llmIdx, user.LlmModel, "llm_model", "llm", "model_name");
        WriteModelPayload(payload, voiceList, ref voiceIdx, user.TtsVoice, "tts_voice", "tts", "voice");

        SettingsClient.Save(ConfigId(), payload, (ok, err) => OnSaved(payload, ok, err));
    }

    private void OnSaved(SettingsMap payload, bool ok, string? err)
    {
        if (IsDestroyed) return;
        if (!ok)
        {
            busy = false;
            SetStatus(LoadFailedPrefix + (string.IsNullOrEmpty(err) ? SaveFailedFallback : err));
            RefreshDisplay();
            return;
        }
        var user = UserManager.Instance;
        user.Nickname = nickname;
        user.Prompt = prompt;
        user.MemoryEnabled = memoryOn;
        user.SpeakerLockEnabled = speakerLock;
        if (payload.Get("tts_voice") is { } voice)
        {
            user.TtsVoice = JsonRead.TextOf(voice) ?? "";
            user.VoiceId = user.TtsVoice;
        }
        if (payload.Get("llm_model") is { } model) user.LlmModel = JsonRead.TextOf(model) ?? "";
        user.Save();
        SetStatus(SavedMsg);
        AppManager.Instance?.Net?.ApplySavedSettings(payload, null);
        WakeWordMonitor.Instance?.Refresh();
        busy = false;
        Close();
    }

    /// <summary>
    /// Writes the selected option (or the previous choice when nothing is selected) as
    /// <paramref name="modelKey"/>, plus the option object, reduced to its name and value, as <paramref name="objKey"/>.
    /// </summary>
    public static void WriteModelPayload(SettingsMap? payload, IReadOnlyList<OptionItem> list, ref int idx, string? previous,
        string modelKey, string objKey, string rawValueKey)
    {
        if (payload == null) return;
        if (list.Count > 0 && (idx < 0 || idx >= list.Count) && !string.IsNullOrEmpty(previous))
            TrySelect(list, previous, ref idx);
        if (idx >= 0 && idx < list.Count)
        {
            var option = list[idx];
            payload[modelKey] = option.value;
            if (option.raw != null) payload[objKey] = SanitizeOptionRaw(option.raw, rawValueKey, option.value);
            return;
        }
        if (!string.IsNullOrEmpty(previous)) payload[modelKey] = previous;
    }

    /// <summary>Only the name and the value of an option go back to the service.</summary>
    public static SettingsMap SanitizeOptionRaw(IReadOnlyDictionary<string, object?> raw, string valueKey, string value)
    {
        var result = new SettingsMap();
        if (raw.TryGetValue("name", out var name) && name != null) result["name"] = name;
        result[valueKey] = value;
        return result;
    }

    public void OnClearMemory()
    {
        if (busy) return;
        if (!confirmClear)
        {
            confirmClear = true;
            confirmClearAt = EngineTime.RealtimeSinceStartup;
            RefreshDisplay();
            SetStatus(ConfirmClearMsg);
            return;
        }
        busy = true;
        confirmClear = false;
        RefreshDisplay();
        SettingsClient.ClearMemory(ConfigId(), (ok, err) =>
        {
            if (IsDestroyed) return;
            busy = false;
            SetStatus(ok ? MemoryClearedMsg : ClearFailedPrefix + (err ?? ""));
            RefreshDisplay();
        });
    }
}
