using System.Threading;

namespace VoiceClient.Audio;

public sealed partial class AudioHelper
{
    /// <summary>
    /// After the end of a stream was reported: the next end marker ends a stream of its own and is
    /// reported too. Nothing queued or buffered is dropped (unlike ClearQueue), so a reply queued
    /// behind the one that ended plays whole. Main thread; does nothing unless an end was reported.
    /// </summary>
    public void BeginNextStream()
    {
        if (!isPlaying || !endNotified) return;
        endNotified = endQueued = false;
        streamComplete = false;
        lastConsumedSeen = Volatile.Read(ref consumedSamples);
        lastConsumedAt = Now;
    }
}
