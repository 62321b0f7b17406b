using VoiceClient.Engine;

namespace VoiceClient.UI;

/// <summary>
/// The local date and time the wall shows and the weather ages by: the engine clock's Unix time in the
/// device's time zone, so a stepped clock drives it too. Main thread only.
/// </summary>
public static class BackdropTime
{
    /// <summary>The time zone of "local" (the device's own unless a test sets one).</summary>
    public static TimeZoneInfo Zone { get; set; } = TimeZoneInfo.Local;

    /// <summary>Added to the engine clock's Unix time (tests put the wall at a chosen moment).</summary>
    public static long OffsetMs { get; set; }

    public static DateTime Now => TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch.AddMilliseconds(EngineTime.UnixMs + OffsetMs), Zone);

    /// <summary>Makes <see cref="Now"/> read <paramref name="local"/> (in <paramref name="zone"/>) at this instant of the engine clock.</summary>
    public static void Set(DateTime local, TimeZoneInfo zone)
    {
        Zone = zone;
        var utc = TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), zone);
        OffsetMs = (long)(utc - DateTime.UnixEpoch).TotalMilliseconds - EngineTime.UnixMs;
    }

    public static void Reset()
    {
        Zone = TimeZoneInfo.Local;
        OffsetMs = 0;
    }
}
