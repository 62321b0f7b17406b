using System.Diagnostics;

namespace VoiceService.Tests;

internal static class Poll
{
    /// <summary>Polls a condition every 20 ms until it holds or the time is up; its last value.</summary>
    public static bool Until(Func<bool> condition, int timeoutMs)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            if (condition()) return true;
            Thread.Sleep(20);
        }
        return condition();
    }
}
