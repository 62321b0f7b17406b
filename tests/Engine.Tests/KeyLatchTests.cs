/*
 * Feeds a KeyLatch one Update per frame from compact strings and compares Held, Down and Up after
 * each call. Frames are split at '|' and flags at spaces, and the third flag is released, the
 * fourth the press queue, matching Update's argument order.
 */
using VoiceClient.Engine;

namespace Engine.Tests;

public class KeyLatchTests
{
    // Each frame as the window reports it: state down, pressed, released, in the press queue;
    // and what the frame must show: held, down, up.
    [Theory]
    [InlineData("hold: press, keep, release", "D P - Q|D - - -|- - R -", "H D -|H - -|- - U")]
    [InlineData("tap within one frame", "- - - Q|- - - -", "H D -|- - U")]
    [InlineData("two taps in a row merge into one press", "- - - Q|- - - Q|- - - -", "H D -|H - -|- - U")]
    [InlineData("a press right after a tap continues it", "- - - Q|D P - Q|D - - -|- - R -", "H D -|H - -|H - -|- - U")]
    [InlineData("released and pressed again within a frame", "D P - Q|D - - Q|- - R -", "H D -|H - -|- - U")]
    [InlineData("nothing", "- - - -|- - - -", "- - -|- - -")]
    public void FramesShowEveryPressAndRelease(string what, string frames, string expected)
    {
        // One latch serves the whole sequence because its answer depends on earlier frames: a tap
        // shows H D at once, and the empty frame after it yields U.
        var latch = new KeyLatch();
        var seen = new List<string>();
        foreach (var f in frames.Split('|'))
        {
            var c = f.Split(' ');
            latch.Update(c[0] == "D", c[1] == "P", c[2] == "R", c[3] == "Q");
            seen.Add($"{(latch.Held ? "H" : "-")} {(latch.Down ? "D" : "-")} {(latch.Up ? "U" : "-")}");
        }
        Assert.True(expected == string.Join("|", seen), what + ": " + string.Join("|", seen));
    }
}
