/*
 * Holds the user's profile in memory and mirrors it to the engine's preference store under fixed
 * keys. Building an instance runs Load, which reads the keys, replaces empty voice and wake-word
 * values and then settles the device id, a step that may already write to the store. Later
 * property changes reach the store when Save runs, whereas a new device id is written at once by
 * StoreDeviceId. Instance hands out one shared copy, built on first use under a static lock
 * separate from the per-instance one.
 */
using System.Globalization;
using System.Security.Cryptography;
using VoiceClient.Engine;
using VoiceClient.Network;

namespace VoiceClient.Core;

/// <summary>
/// The persisted user profile on the engine's stored preferences: the device id, an optional login
/// identity and the conversation preferences. Setters change memory only; writers call <see cref="Save"/>.
/// Reads and writes of single properties are safe from any thread; Load/Save/id settling are serialised.
/// </summary>
public sealed class UserManager
{
    public const string DefaultVoice = "yunduo.WAV";
    public const string DefaultNickname = "User";
    public const string DefaultWakeWord = "云朵";
    public const string LoggedOutMac = "02:00:00:00:00:00";
    /// <summary>A placeholder user id that must never become the device id.</summary>
    private const string PlaceholderUserId = "123456";

    /// <summary>
    /// These strings are the names of the stored entries. After renaming one, Load no longer finds
    /// the value saved under the old name and falls back to the default.
    /// </summary>
    public const string KeyIsLoggedIn = "is_logged_in";
    public const string KeyUserId = "user_id";
    public const string KeyDeviceUuid = "device_uuid";
    public const string KeySessionId = "session_id";
    public const string KeyNickname = "nickname";
    public const string KeyVoiceId = "voice_id";
    public const string KeyPrompt = "prompt";
    public const string KeyIsRealtime = "is_realtime";
    public const string KeyLlmModel = "llm_model";
    public const string KeyTtsVoice = "tts_voice";
    public const string KeyMemoryEnabled = "memory_enabled";
    public const string KeySpeakerLockEnabled = "speaker_lock_enabled";
    public const string KeyWakeWordEnabled = "wake_word_enabled";
    public const string KeyWakeWord = "wake_word";
    public const string KeyWakeWordUserSet = "wake_word_user_set";
    /// <summary>
    /// Has no property and is not written by Save; GetOrGenerateDeviceId reads it straight from the
    /// store on each call.
    /// </summary>
    public const string KeyPhoneNumber = "phone_number";

    /// <summary>
    /// Taken before the instance lock, because building the shared instance runs Load inside it.
    /// Code holding the instance lock must therefore not ask for Instance, or two threads could
    /// wait for each other.
    /// </summary>
    private static readonly object instanceGate = new();
    private static UserManager? instance;
    private readonly object gate = new();

    public static UserManager Instance
    {
        get
        {
            // The volatile read lets callers skip the lock once the instance exists. Two threads
            // may both see null here, so the assignment under the lock checks again and only the
            // first one builds.
            var existing = Volatile.Read(ref instance);
            if (existing != null) return existing;
            lock (instanceGate) return instance ??= new UserManager();
        }
    }

    /// <summary>Forgets the shared instance so the next use loads the store again (tests, store swaps).</summary>
    internal static void ResetInstance()
    {
        // Callers that kept a reference to the old instance go on using it, and its Save still
        // writes to the store.
        lock (instanceGate) instance = null;
    }

    public UserManager() => Load();

    public string LoginUserId { get; set; } = "";
    public string DeviceUuid { get; set; } = "";
    public bool IsLoggedIn { get; set; }
    public string SessionId { get; set; } = "";
    public string Nickname { get; set; } = DefaultNickname;
    public string VoiceId { get; set; } = DefaultVoice;
    public string Prompt { get; set; } = "";
    public bool IsRealtimeMode { get; set; }
    public string LlmModel { get; set; } = "";
    public string TtsVoice { get; set; } = DefaultVoice;
    public bool MemoryEnabled { get; set; }
    public bool SpeakerLockEnabled { get; set; }
    public bool WakeWordEnabled { get; set; }
    public string WakeWord { get; set; } = DefaultWakeWord;
    public bool WakeWordUserSet { get; set; }

    /// <summary>The second input of the device digest.</summary>
    public string Md5Mac => IsLoggedIn && !string.IsNullOrEmpty(LoginUserId) ? LoginUserId : LoggedOutMac;

    public void Load()
    {
        lock (gate)
        {
            // Flags are stored as integers, and only exactly 1 reads as true; a missing entry or
            // another number is false.
            IsLoggedIn = Prefs.GetInt(KeyIsLoggedIn, 0) == 1;
            LoginUserId = Prefs.GetString(KeyUserId, "");
            // Clears the copy in memory only. The stored user id stays until the next Save, and
            // GetOrGenerateDeviceId can still pick it up from there.
            if (!IsLoggedIn) LoginUserId = "";

            DeviceUuid = Prefs.GetString(KeyDeviceUuid, "");
            SessionId = Prefs.GetString(KeySessionId, "");
            Nickname = Prefs.GetString(KeyNickname, DefaultNickname);
            VoiceId = Prefs.GetString(KeyVoiceId, DefaultVoice);
            Prompt = Prefs.GetString(KeyPrompt, "");
            IsRealtimeMode = Prefs.GetInt(KeyIsRealtime, 0) == 1;
            LlmModel = Prefs.GetString(KeyLlmModel, "");

            // A missing TTS voice inherits the voice id, so VoiceId has to be read first.
            TtsVoice = Prefs.GetString(KeyTtsVoice, VoiceId);

            MemoryEnabled = Prefs.GetInt(KeyMemoryEnabled, 0) == 1;
            SpeakerLockEnabled = Prefs.GetInt(KeySpeakerLockEnabled, 0) == 1;
            WakeWordEnabled = Prefs.GetInt(KeyWakeWordEnabled, 0) == 1;
            WakeWord = Prefs.GetString(KeyWakeWord, DefaultWakeWord);
            if (string.IsNullOrWhiteSpace(WakeWord)) WakeWord = DefaultWakeWord;
            WakeWordUserSet = Prefs.GetInt(KeyWakeWordUserSet, 0) == 1;

            // Handles entries that are present but empty, in this order so that both voices end up
            // filled. With an empty voice_id and no tts_voice, TtsVoice becomes "yunduo.WAV" here
            // and VoiceId then copies it.
            if (string.IsNullOrEmpty(TtsVoice)) TtsVoice = DefaultVoice;
            if (string.IsNullOrEmpty(VoiceId)) VoiceId = TtsVoice;

            // Comes after the login state and the stored uuid are loaded, since the choice depends
            // on them. It takes the same lock again, which is allowed because C# locks are
            // re-entrant for the owning thread.
            GetOrGenerateDeviceId();
        }
        Log.Info("[UserManager] Loaded: login=" + LoginUserId + " uuid=" + DeviceUuid + " voice=" + TtsVoice);
    }

    public void Save()
    {
        lock (gate)
        {
            Prefs.SetInt(KeyIsLoggedIn, IsLoggedIn ? 1 : 0);
            Prefs.SetString(KeyUserId, LoginUserId ?? "");
            Prefs.SetString(KeyDeviceUuid, DeviceUuid ?? "");
            Prefs.SetString(KeySessionId, SessionId ?? "");
            Prefs.SetString(KeyNickname, Nickname ?? DefaultNickname);
            Prefs.SetString(KeyVoiceId, VoiceId ?? DefaultVoice);
            Prefs.SetString(KeyPrompt, Prompt ?? "");
            Prefs.SetInt(KeyIsRealtime, IsRealtimeMode ? 1 : 0);
            Prefs.SetString(KeyLlmModel, LlmModel ?? "");
            // An empty TTS voice is saved as the voice id, or as the default when that is empty
            // too: TtsVoice "" with VoiceId "a.wav" stores "a.wav". The property itself is left
            // unchanged.
            Prefs.SetString(KeyTtsVoice, OrDefault(TtsVoice, OrDefault(VoiceId, DefaultVoice)));
            Prefs.SetInt(KeyMemoryEnabled, MemoryEnabled ? 1 : 0);
            Prefs.SetInt(KeySpeakerLockEnabled, SpeakerLockEnabled ? 1 : 0);
            Prefs.SetInt(KeyWakeWordEnabled, WakeWordEnabled ? 1 : 0);
            Prefs.SetString(KeyWakeWord, NormaliseWakeWord(WakeWord));
            Prefs.SetInt(KeyWakeWordUserSet, WakeWordUserSet ? 1 : 0);
            Prefs.Save();
        }
    }

    /// <summary>
    /// The device id: derived from the phone number or login id when logged in; else the stored numeric
    /// id; else a stored numeric user id; else a fresh random one. Writes and flushes whenever it sets a new id.
    /// </summary>
    public string GetOrGenerateDeviceId()
    {
        lock (gate)
        {
            // The phone number outranks the login id, so a logged-in user with both gets the id
            // derived from the phone. While logged in with either, the id is derived and written
            // again on each call, replacing a stored random one.
            string phone = Prefs.GetString(KeyPhoneNumber, "");
            if (IsLoggedIn)
            {
                if (!string.IsNullOrEmpty(phone)) return StoreDeviceId(AndroidConversationLogic.GenerateStableId(phone));
                if (!string.IsNullOrEmpty(LoginUserId)) return StoreDeviceId(AndroidConversationLogic.GenerateStableId(LoginUserId));
            }
            // Reached when logged out, or when logged in without a phone number or login id. A
            // uuid such as "abc" fails the numeric test and falls through to be replaced.
            if (!string.IsNullOrEmpty(DeviceUuid) && IsNumeric(DeviceUuid)) return DeviceUuid;

            // Read from the store because Load blanks LoginUserId when logged out. A left-over
            // "42" becomes the device id, while "123456" is passed over and a random id is drawn.
            string storedUserId = Prefs.GetString(KeyUserId, "");
            if (!IsLoggedIn && IsNumeric(storedUserId) && storedUserId != PlaceholderUserId) return StoreDeviceId(storedUserId);
            return StoreDeviceId(RandomDeviceUuid());
        }
    }

    /// <summary>
    /// A blank phrase selects the default wake word but still counts as the user's choice. Save
    /// writes the whole profile, so other unsaved property changes are stored along with it.
    /// </summary>
    public void SetWakeWordSettings(bool enabled, string phrase)
    {
        WakeWordEnabled = enabled;
        WakeWord = NormaliseWakeWord(phrase);
        WakeWordUserSet = true;
        Save();
    }

    /// <summary>Non-empty and a signed 64-bit decimal integer (an optional leading sign, digits only).</summary>
    public static bool IsNumeric(string? s) =>
        !string.IsNullOrEmpty(s) && long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _);

    /// <summary>A uniformly random id in 1 … 2147483646, as decimal text.</summary>
    public static string RandomDeviceUuid() =>
        RandomNumberGenerator.GetInt32(1, int.MaxValue).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Sets memory and store together and flushes, so the id survives a restart without a call to
    /// Save. The caller holds the lock.
    /// </summary>
    private string StoreDeviceId(string id)
    {
        DeviceUuid = id;
        Prefs.SetString(KeyDeviceUuid, id);
        Prefs.Save();
        return id;
    }

    /// <summary>
    /// Null or blank text gives the default phrase; otherwise the outer spaces go, so "  hello "
    /// becomes "hello".
    /// </summary>
    private static string NormaliseWakeWord(string? phrase) =>
        string.IsNullOrWhiteSpace(phrase) ? DefaultWakeWord : phrase.Trim();

    private static string OrDefault(string? value, string fallback) => string.IsNullOrEmpty(value) ? fallback : value;
}
