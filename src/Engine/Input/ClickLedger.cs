namespace VoiceClient.Engine;

/// <summary>
/// One mouse button's clicks as two sources tell them: the presses a windowing library reports by comparing
/// states once per frame, and the clicks an event stream counts (press and release). A click whose press and
/// release fell between two frames shows only in the stream; <see cref="Update"/> says when one is owed, at
/// most one a frame. The library sees a press no later than the stream completes its click, so every press it
/// reports stands for one of the stream's clicks, now or once its release comes. An owed click is reported a
/// frame after the stream showed it: the library's next look takes in the pointer's move that came with it.
/// Counts are capped, so sources that disagree for good cannot pile up clicks.
/// </summary>
public struct ClickLedger
{
    private const int Cap = 4;
    private int ready, ahead;

    /// <summary>True when this frame should report a click the library missed.</summary>
    public bool Update(bool libraryPressed, int streamClicks)
    {
        int fresh = Math.Max(streamClicks, 0);
        if (libraryPressed)
        {
            if (fresh > 0) fresh--;
            else ahead = Math.Min(ahead + 1, Cap);
        }
        int matched = Math.Min(fresh, ahead);
        fresh -= matched;
        ahead -= matched;
        bool owed = ready > 0;
        if (owed) ready--;
        ready = Math.Min(ready + fresh, Cap);
        return owed;
    }
}
