/*
 * Runs one speaking and one typing client against a service whose recogniser blocks until its turn
 * is cancelled. Entered shows that the spoken turn is inside the recogniser before anyone types.
 * The other client's turn must then be answered while that thread still waits, and a typed turn
 * from the speaker must trip the token, which Cancelled records.
 */
using VoiceService;

namespace VoiceService.Tests;

/// <summary>A slow recogniser holds up only its own turn: other turns and sessions go on, a newer turn cancels it.</summary>
[Collection("Engine")]
public class RecognitionFlowTests
{
    /// <summary>Never finishes by itself: returns only when its turn is cancelled.</summary>
    private sealed class StuckRecognizer : ISpeechRecognizer
    {
        public readonly SemaphoreSlim Entered = new(0);
        public int Cancelled;

        public RecognitionResult Recognize(ReadOnlySpan<short> pcm, CancellationToken cancel)
        {
            Entered.Release();
            // The 30 s cap frees the thread if no cancel comes. It outlasts the waits that follow
            // in the test, so a time-out here can't pass for a cancellation.
            cancel.WaitHandle.WaitOne(TimeSpan.FromSeconds(30));
            Interlocked.Increment(ref Cancelled);
            cancel.ThrowIfCancellationRequested();
            return new RecognitionResult("too late", true, 0, 0, 0);
        }
    }

    [Fact]
    public async Task SlowRecognitionHoldsUpOnlyItsOwnTurn()
    {
        var stuck = new StuckRecognizer();
        await using var rs = await RunningService.StartAsync(engines: new ServiceEngines { Recognizer = stuck });
        using var speaker = new TestClient(rs.Server, true);
        using var other = new TestClient(rs.Server, false);
        speaker.Open();
        other.Open();

        speaker.Speak(70, Signals.Opus(Signals.Voice(0.6)));
        Assert.True(await stuck.Entered.WaitAsync(TimeSpan.FromSeconds(10)), "the spoken turn reaches the recogniser");

        other.Say(71, "你好");
        Assert.Equal("你好", other.WaitReply(71, 5000).AsrText);

        speaker.Say(72, "还在吗？");
        Assert.Equal("还在吗？", speaker.WaitReply(72, 5000).AsrText);
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref stuck.Cancelled) == 1, 5000), "the replaced turn's recognition was cancelled");
        // Checked after the cancellation was seen, since earlier the blocked turn could not have
        // answered anyway.
        Assert.DoesNotContain(speaker.Messages, m => m[0] == 0x07 && m[1] == 70);
    }
}
