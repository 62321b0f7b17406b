namespace VoiceService;

/// <summary>
/// A recogniser that can listen while the user speaks, so that the text is ready when the turn closes.
/// </summary>
public interface IStreamingRecognizer : ISpeechRecognizer
{
    /// <summary>A stream for one turn, or null when this recogniser cannot listen now (the whole turn is then recognised at its end).</summary>
    IRecognitionStream? BeginStream();
}

/// <summary>
/// One turn being recognised as it arrives. <see cref="Feed"/> is called on the receiving thread and must
/// not block; <see cref="Finish"/> once, on a worker thread. Disposing without finishing drops the turn.
/// </summary>
public interface IRecognitionStream : IDisposable
{
    void Feed(ReadOnlySpan<short> pcm16k);
    /// <param name="wholeTurn">The turn's audio as the session kept it (for the description and any fallback).</param>
    RecognitionResult Finish(ReadOnlySpan<short> wholeTurn, CancellationToken cancel);
}
