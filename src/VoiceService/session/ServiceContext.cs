using System.Text.Json.Nodes;
using Concentus;
using Concentus.Enums;
using VoiceClient.Audio;

namespace VoiceService;

/// <summary>What every session shares: stores, secrets, the three speech/brain engines, the pacer.</summary>
internal sealed class ServiceContext
{
    public required ServiceOptions Options { get; init; }
    public FaultOptions Faults => Options.Faults;
    public required ServiceStore Store { get; init; }
    public required SettingsCatalog Catalog { get; init; }
    public required SessionRegistry Registry { get; init; }
    public required Sealer Sealer { get; init; }
    public required IReplyBrain Brain { get; init; }
    public required ISpeechRecognizer Recognizer { get; init; }
    public required SpeechVoices Voices { get; init; }
    public required ReplyPacer Pacer { get; init; }
    public ServiceCounters Counters { get; } = new();
    /// <summary>Synthesis and encoding of all replies; two cores stay for the pacer and the receive threads.</summary>
    public ProductionGate Production { get; } = new(Environment.ProcessorCount - 2);

    /// <summary>Settings of a session: the stored ones (with defaults), the hello's "config" laid over them.</summary>
    public JsonObject SessionSettings(string md5, JsonObject? helloConfig)
    {
        var s = Catalog.UserConfig(Store.GetSettings(md5));
        s.Remove("llm_options");
        s.Remove("tts_options");
        if (helloConfig != null)
            foreach (var (k, v) in helloConfig)
                if (k != "llm_options" && k != "tts_options" && SettingsRules.Problem(k, v, Options.Limits) == null) s[k] = v?.DeepClone();
        // A value over the bounds (stored before they existed) is left out rather than spoken in every reply.
        foreach (var k in s.Where(e => SettingsRules.Problem(e.Key, e.Value, Options.Limits) != null).Select(e => e.Key).ToList()) s.Remove(k);
        return s;
    }

    // Native libopus when installed: the managed encoder allocates a few hundred kilobytes per frame, and
    // with many replies streaming the collections that follow stall the pacer.
    public static IOpusEncoder NewEncoder()
    {
        var e = OpusCodecs.CreateEncoder(16000, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        e.Bitrate = 24000;
        e.Complexity = 5;
        e.SignalType = OpusSignal.OPUS_SIGNAL_VOICE;
        return e;
    }

    public static IOpusDecoder NewDecoder() => OpusCodecs.CreateDecoder(16000, 1);
}

/// <summary>Counts for tests, the harness and diagnostics.</summary>
public sealed class ServiceCounters
{
    internal long hellosAccepted, hellosRejected, turns, bargeInsConfirmed, bargeInsVetoed, repliesCancelled, errorsSent, answersSuppressed;
    public long HellosAccepted => Interlocked.Read(ref hellosAccepted);
    public long HellosRejected => Interlocked.Read(ref hellosRejected);
    public long Turns => Interlocked.Read(ref turns);
    public long BargeInsConfirmed => Interlocked.Read(ref bargeInsConfirmed);
    public long BargeInsVetoed => Interlocked.Read(ref bargeInsVetoed);
    public long RepliesCancelled => Interlocked.Read(ref repliesCancelled);
    public long ErrorsSent => Interlocked.Read(ref errorsSent);
    /// <summary>Answers to strangers left out because their source was over its rate.</summary>
    public long AnswersSuppressed => Interlocked.Read(ref answersSuppressed);
}

/// <summary>
/// Chooses the synthesiser for a voice value. With espeak-ng on the path the two named voices speak
/// Mandarin through it; the built-in synthesiser stays available under its own voice values.
/// </summary>
internal sealed class SpeechVoices
{
    public const string BuiltInPrefix = "builtin-";
    private readonly BuiltInSynthesizer builtIn;
    private readonly ISpeechSynthesizer? espeak;
    private readonly ISpeechSynthesizer? custom;

    public SpeechVoices(BuiltInSynthesizer builtIn, ISpeechSynthesizer? espeak, ISpeechSynthesizer? custom = null)
    {
        this.builtIn = builtIn;
        this.espeak = espeak;
        this.custom = custom;
    }

    public bool HasEspeak => espeak != null;
    public ISpeechSynthesizer? Custom => custom;

    public (ISpeechSynthesizer Synth, string Voice) For(string? voice)
    {
        if (custom != null) return (custom, voice ?? SettingsCatalog.DefaultVoice);
        voice ??= SettingsCatalog.DefaultVoice;
        bool male = voice.Contains("xiaobai", StringComparison.Ordinal);
        if (espeak != null && !voice.StartsWith(BuiltInPrefix, StringComparison.Ordinal))
            return (espeak, male ? "espeak-cmn-m" : "espeak-cmn-f");
        return (builtIn, male ? "xiaobai.WAV" : SettingsCatalog.DefaultVoice);
    }
}
