namespace VoiceClient.Platform;

/// <summary>The desktop spotter's configuration ("WakeWord:Threshold"), set by the application at start.</summary>
public static class WakeWordSettings
{
    /// <summary>Score the phrase head must reach, 0.05 … 0.99: lower hears the phrase more readily, with more false wakes.</summary>
    public static float Threshold { get; set; } = WakeWordDetector.DefaultThreshold;

    /// <summary>Reads a threshold setting; null or out of range keeps the default.</summary>
    public static float Parse(string? text)
    {
        if (float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float v) && v is >= 0.05f and <= 0.99f) return v;
        return WakeWordDetector.DefaultThreshold;
    }

    public static WakeWordSpotter CreateSpotter() => new(WakeWordHeadStore.CreateDefault(), threshold: Threshold);
}
