namespace VoiceService;

/// <summary>What the recogniser made of one spoken turn.</summary>
/// <param name="Text">The text to show as the user's words.</param>
/// <param name="IsTranscript">True for real words; false when the text only describes the sound.</param>
/// <param name="SpeechSeconds">How much of the turn sounded like speech.</param>
public sealed record RecognitionResult(string Text, bool IsTranscript, double DurationSeconds, double SpeechSeconds, double LoudnessDb)
{
    /// <summary>A recogniser listened to speech in this turn and made out no words (as opposed to none being there to try).</summary>
    public bool Misheard { get; init; }
    /// <summary>The recogniser that produced the transcript ("pocketsphinx", "whisper", "endpoint"); empty for a description.</summary>
    public string Engine { get; init; } = "";
}

/// <summary>Speech recognition of one whole turn of 16 kHz mono audio. Called from worker threads.</summary>
public interface ISpeechRecognizer
{
    RecognitionResult Recognize(ReadOnlySpan<short> pcm16k, CancellationToken cancel);
}

/// <summary>Speech synthesis of one sentence into 16 kHz mono audio. Called from worker threads.</summary>
public interface ISpeechSynthesizer
{
    /// <summary>Voices this synthesiser offers (values of the "voice" setting).</summary>
    IReadOnlyList<string> Voices { get; }
    short[] Synthesize(string text, string voice, CancellationToken cancel);
}
