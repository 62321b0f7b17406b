using VoiceClient.Engine;

namespace VoiceClient.Platform;

/// <summary>Audio-session hooks of another platform; here they only log.</summary>
public static class IOSBridge
{
    public const string IgnoredLine = "[IOSBridge] SetAudioCategory called (Editor mode, ignored)";

    /// <summary>Play-and-record, the category a voice chat asks for.</summary>
    public const int CategoryPlayAndRecord = 0;

    public static void SetAudioCategory(int category = CategoryPlayAndRecord) => Log.Info(IgnoredLine);

    public static void InitAEC() => Log.Info(IgnoredLine);
}
