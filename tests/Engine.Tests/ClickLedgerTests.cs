using VoiceClient.Engine;

namespace Engine.Tests;

public class ClickLedgerTests
{
    // Each frame: whether the window library reported a press, and how many clicks the event stream completed;
    // and whether the frame must report a click the library missed (a frame late: the pointer's move is in by then).
    [Theory]
    [InlineData("a click both saw in one frame", "P1", "-")]
    [InlineData("a held press: the stream completes it frames later", "P0|-0|-0|-1", "-|-|-|-")]
    [InlineData("a click between two frames, reported the frame after", "-0|-1|-0|-0", "-|-|C|-")]
    [InlineData("two clicks between frames come one a frame", "-2|-0|-0|-0", "-|C|C|-")]
    [InlineData("a seen click and a missed one in one frame", "P2|-0", "-|C")]
    [InlineData("a missed click and then a held press", "-1|P0|-0|-1", "-|C|-|-")]
    [InlineData("a stream that disagrees for good owes at most four", "-9|-0|-0|-0|-0|-0", "-|C|C|C|C|-")]
    [InlineData("presses the stream never completed do not hide clicks for ever", "P0|P0|P0|P0|P0|P0|-4|-1|-0", "-|-|-|-|-|-|-|-|C")]
    public void OnlyClicksTheLibraryMissedAreOwed(string what, string frames, string expected)
    {
        var ledger = new ClickLedger();
        var seen = new List<string>();
        foreach (var f in frames.Split('|'))
            seen.Add(ledger.Update(f[0] == 'P', f[1] - '0') ? "C" : "-");
        Assert.True(expected == string.Join("|", seen), what + ": " + string.Join("|", seen));
    }
}
