namespace VoiceService;

/// <summary>
/// Raises a soft turn towards an ordinary speaking level before pocketsphinx hears it. Its cepstral mean
/// starts from a prior for ordinary levels and adapts too slowly for a voice 30 dB below it, which it
/// then takes for silence and returns no words. One gain for the whole turn (a gain that moves inside an
/// utterance distorts it): from the loudest 20 ms of the whole turn, or, fed while the turn arrives,
/// of its first 300 ms of speech (what comes before is held back until then). An ordinary voice is left as it is.
/// </summary>
internal sealed class SoftVoiceGain
{
    /// <summary>The loudest 20 ms is brought to about this RMS level.</summary>
    public const double TargetDb = -20;
    /// <summary>At most +30 dB: room noise is not made into a voice.</summary>
    public const double MaxGainDb = 30;
    private const int Frame = 320;
    private const int SpeechFramesToDecide = 15;
    // Held back at most this long without speech (a quiet start), then decided on what was heard.
    private const int MaxHeldSamples = 16000 * 2;
    private readonly List<short[]> held = new();
    private int heldSamples, speechFrames;
    private double loudestDb = -120;
    private float? gain;

    /// <summary>The gain for a turn whose loudest 20 ms frame is at <paramref name="loudestDb"/> dBFS.</summary>
    public static float GainFor(double loudestDb) => (float)Math.Pow(10, Math.Clamp(TargetDb - loudestDb, 0, MaxGainDb) / 20);

    /// <summary>The whole turn, raised in place.</summary>
    public static void ApplyWhole(Span<short> pcm)
    {
        double loudest = -120;
        for (int off = 0; off + Frame <= pcm.Length; off += Frame) loudest = Math.Max(loudest, FrameStats.RmsDb(pcm.Slice(off, Frame)));
        Scale(pcm, GainFor(loudest));
    }

    /// <summary>A piece of a turn as it arrives; returns the pieces that may be decoded now, raised.</summary>
    public IReadOnlyList<short[]> Feed(short[] pcm)
    {
        if (gain is { } g)
        {
            Scale(pcm, g);
            return new[] { pcm };
        }
        for (int off = 0; off + Frame <= pcm.Length; off += Frame)
        {
            var f = pcm.AsSpan(off, Frame);
            double db = FrameStats.RmsDb(f);
            loudestDb = Math.Max(loudestDb, db);
            if (FrameStats.IsSpeechLike(f, DescribingRecognizer.SoftSpeechDb)) speechFrames++;
        }
        held.Add(pcm);
        heldSamples += pcm.Length;
        return speechFrames >= SpeechFramesToDecide || heldSamples >= MaxHeldSamples ? Release() : Array.Empty<short[]>();
    }

    /// <summary>The end of the turn: whatever is still held, raised.</summary>
    public IReadOnlyList<short[]> Flush() => gain == null ? Release() : Array.Empty<short[]>();

    private IReadOnlyList<short[]> Release()
    {
        float g = GainFor(loudestDb);
        gain = g;
        var out_ = held.ToArray();
        held.Clear();
        foreach (var p in out_) Scale(p, g);
        return out_;
    }

    private static void Scale(Span<short> pcm, float g)
    {
        if (g < 1.06f) return; // under half a decibel
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Clamp(MathF.Round(pcm[i] * g), short.MinValue, short.MaxValue);
    }
}
