namespace VoiceService;

/// <summary>
/// Raises a soft turn towards an ordinary speaking level before pocketsphinx hears it. Its cepstral mean
/// starts from a prior for ordinary levels and adapts too slowly for a voice 30 dB below it, which it
/// then takes for silence and returns no words. Causal (the gain follows the loudest 20 ms heard so far
/// in the turn and never rises), so a turn fed while it arrives and the same turn fed whole are raised alike.
/// </summary>
internal sealed class SoftVoiceGain
{
    /// <summary>The loudest 20 ms is brought to about this RMS level.</summary>
    public const double TargetDb = -20;
    /// <summary>At most +30 dB: room noise is not made into a voice.</summary>
    public const double MaxGainDb = 30;
    private const int Frame = 320;
    private double loudestDb = TargetDb - MaxGainDb;

    /// <summary>Scales <paramref name="pcm"/> in place.</summary>
    public void Apply(Span<short> pcm)
    {
        for (int off = 0; off < pcm.Length; off += Frame)
        {
            var f = pcm.Slice(off, Math.Min(Frame, pcm.Length - off));
            double db = FrameStats.RmsDb(f);
            if (db > loudestDb) loudestDb = db;
            double gainDb = Math.Clamp(TargetDb - loudestDb, 0, MaxGainDb);
            if (gainDb < 0.5) continue;
            float g = (float)Math.Pow(10, gainDb / 20);
            for (int i = 0; i < f.Length; i++) f[i] = (short)Math.Clamp(MathF.Round(f[i] * g), short.MinValue, short.MaxValue);
        }
    }
}
