/*
 * Drives TVInputHandler with scripted axes and buttons and checks the selection, clicks and log
 * lines that result. Rig builds a canvas with ten buttons in a row and one below, adds the handler
 * and runs one frame, after which the first button is selected. Tests then set the stick or press
 * a button and run frames; selection changes land in Moves with their engine time, and clicks are
 * counted by button name. The voice key test uses ControllerRig instead, because it observes the
 * state of the chat controller.
 */
using System.Numerics;
using VoiceClient.Core;
using VoiceClient.Engine;
using VoiceClient.Tests.Core.Fakes;
using VoiceClient.Tests.Network;
using VoiceClient.UI;

namespace VoiceClient.Tests.ScreenUi;

/// <summary>TV remote: D-pad repeat timing, direction choice, OK and Back, the voice key.</summary>
[Collection("Engine")]
public class TVInputHandlerTests
{
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The order matters: the log scope and the SelectionChanged hook exist before the handler
        /// is created, so nothing it does is missed, and the buttons exist before the step in which
        /// it picks its first selection. Frames last 0.01 s, which sets the precision of the timing
        /// tests.
        /// </summary>
        public Rig()
        {
            Host = new HeadlessHost(0.01);
            Log = new LogScope();
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            Events = new SceneObject("EventSystem").AddComponent<EventSystem>();
            // A cleared selection is recorded as an empty name, so Moves holds selection changes
            // of any cause, not just navigation. Tests remember Moves.Count before a push and look
            // at the entries after it.
            Events.SelectionChanged += o => Moves.Add((EngineTime.Time, o?.Name ?? ""));
            // A long row B0 … B9, and one button under B1.
            for (int i = 0; i < 10; i++) Row.Add(MakeButton(canvas, "B" + i, 100 * i, 300));
            Below = MakeButton(canvas, "Below", 100, 100);
            Handler = new SceneObject("TV").AddComponent<TVInputHandler>();
            Host.Step();
        }

        public HeadlessHost Host { get; }
        public LogScope Log { get; }
        public EventSystem Events { get; }
        public List<Button> Row { get; } = new();
        public Button Below { get; }
        public TVInputHandler Handler { get; }
        public List<(double Time, string Name)> Moves { get; } = new();
        public Dictionary<string, int> Clicks { get; } = new();
        public string Selected => Events.CurrentSelectedGameObject?.Name ?? "";

        /// <summary>
        /// Buttons are 80 wide at a spacing of 100, so neighbours in the row do not overlap.
        /// </summary>
        private Button MakeButton(SceneObject parent, string name, float x, float y)
        {
            var o = new SceneObject(name, parent);
            o.Transform.LocalPosition = new Vector3(x, y, 0);
            var b = o.AddComponent<Button>();
            b.Rect.Size = new Vector2(80, 40);
            b.OnClick += () => Clicks[name] = Clicks.GetValueOrDefault(name) + 1;
            return b;
        }

        public void Stick(float x, float y)
        {
            Host.Input.SetAxis("Horizontal", x);
            Host.Input.SetAxis("Vertical", y);
        }

        /// <summary>Times of the moves after <paramref name="from"/>, relative to the first of them.</summary>
        public double[] MoveTimes(int from = 0)
        {
            // With no moves after the start index the result is an empty array: m[0] is read
            // inside the projection, which then never runs.
            var m = Moves.Skip(from).Select(x => x.Time).ToArray();
            return m.Select(t => t - m[0]).ToArray();
        }

        public void Dispose()
        {
            Log.Dispose();
            Host.Dispose();
        }
    }

    /// <summary>Each gap between moves is the expected one, or at most a frame longer (a move waits for a frame).</summary>
    private static void AssertTimes(double[] expected, double[] actual, double frame = 0.01)
    {
        // The gaps are compared rather than the absolute times, so a move that comes a frame late
        // does not count against the ones after it. The 1e-6 absorbs floating-point error.
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 1; i < expected.Length; i++)
        {
            double want = expected[i] - expected[i - 1], got = actual[i] - actual[i - 1];
            Assert.InRange(got, want - 1e-6, want + frame + 1e-6);
        }
    }

    [Fact]
    public void AtStartTheFirstButtonIsSelected()
    {
        using var rig = new Rig();
        Assert.Equal("B0", rig.Selected);
    }

    [Fact]
    public void HoldingMovesAtOnceThenAfterHalfASecondThenEveryTenth()
    {
        using var rig = new Rig();
        int start = rig.Moves.Count;
        rig.Stick(1, 0);
        // Five moves take B0 to B5. Even if all four gaps are a frame late the last move falls at
        // 0.84 s, inside the 0.85 s, while a sixth is not due before 0.9 s.
        rig.Host.RunFor(0.85);
        AssertTimes(new[] { 0, 0.5, 0.6, 0.7, 0.8 }, rig.MoveTimes(start));
        Assert.Equal("B5", rig.Selected);
        Assert.Contains("[TVInput] Navigated to: B1", rig.Log.Lines);

        // Released for a frame: the next push acts at once and waits the full delay again.
        rig.Stick(0.2f, 0.1f);
        rig.Host.Step();
        start = rig.Moves.Count;
        rig.Stick(-1, 0);
        rig.Host.RunFor(0.55);
        AssertTimes(new[] { 0, 0.5 }, rig.MoveTimes(start));
        Assert.Equal("B3", rig.Selected);
    }

    [Fact]
    public void ChangingDirectionWithoutReleasingMovesAtOnceThenRepeatsQuickly()
    {
        using var rig = new Rig();
        rig.Events.SetSelectedGameObject(rig.Row[5].SceneObject);
        int start = rig.Moves.Count;
        rig.Stick(1, 0);
        rig.Host.RunFor(0.2);
        // The stick passes from right to left without a neutral frame. The reversal acts at once,
        // but the half-second delay is not started again: the next moves follow after 0.1 s each,
        // from B6 back to B3.
        rig.Stick(-0.9f, 0.1f);
        rig.Host.RunFor(0.25);
        AssertTimes(new[] { 0, 0.2, 0.3, 0.4 }, rig.MoveTimes(start));
        Assert.Equal(new[] { "B6", "B5", "B4", "B3" }, rig.Moves.Skip(start).Select(m => m.Name));
    }

    /// <summary>
    /// Equal axes count as vertical: (0.7, -0.7) goes down to Below, and (0.7, 0.7) stays on B1
    /// because nothing lies above it, where a horizontal reading would give B2. At (0.8, -0.7) the
    /// horizontal axis is larger and wins. The push of (0.6, 0.3) is too small; if accepted it
    /// would reach B2.
    /// </summary>
    [Theory]
    [InlineData(0.7f, 0.7f, "B1", "B1")]
    [InlineData(-0.7f, 0.7f, "B1", "B1")]
    [InlineData(0.7f, -0.7f, "B1", "Below")]
    [InlineData(0.8f, -0.7f, "B1", "B2")]
    [InlineData(0.6f, 0.3f, "B1", "B1")]
    public void AnEvenDiagonalCountsAsVerticalAndASmallPushAsNone(float x, float y, string from, string to)
    {
        using var rig = new Rig();
        rig.Events.SetSelectedGameObject(SceneObject.Find(from));
        rig.Stick(x, y);
        rig.Host.Step();
        Assert.Equal(to, rig.Selected);
    }

    [Fact]
    public void SubmitWithNothingSelectedSelectsTheFirstButtonInsteadOfClicking()
    {
        using var rig = new Rig();
        rig.Events.SetSelectedGameObject(null);
        rig.Host.Input.PressButton("Submit");
        rig.Host.Step();
        Assert.Equal("B0", rig.Selected);
        Assert.Empty(rig.Clicks);

        // The first press was used up by restoring the selection; a second one is needed to click.
        rig.Host.Input.PressButton("Submit");
        rig.Host.Step();
        Assert.Equal(1, rig.Clicks["B0"]);
        Assert.Contains("[TVInput] Submitted: B0", rig.Log.Lines);
    }

    [Fact]
    public void MovingWithNothingSelectedOrFromAPlainObjectDoesNotNavigate()
    {
        using var rig = new Rig();
        rig.Events.SetSelectedGameObject(null);
        rig.Stick(1, 0);
        rig.Host.Step();
        // The push restores the first button and stops there; moving on as well would give B1.
        Assert.Equal("B0", rig.Selected);

        var plain = new SceneObject("Plain");
        rig.Events.SetSelectedGameObject(plain);
        // A neutral frame makes the next push a new one. Without it the stick would still be held,
        // and the repeat delay alone could explain that nothing moved.
        rig.Stick(0, 0);
        rig.Host.Step();
        rig.Stick(1, 0);
        rig.Host.Step();
        Assert.Equal("Plain", rig.Selected);
        Assert.DoesNotContain(rig.Log.Lines, l => l.StartsWith("[TVInput] Navigated", StringComparison.Ordinal));
    }

    [Fact]
    public void BackIsOnlyLogged()
    {
        using var rig = new Rig();
        rig.Host.Input.PressButton("Cancel");
        rig.Host.Step();
        // The whole log is compared, so this also shows that selecting the first button at start
        // logs nothing.
        Assert.Equal(new[] { "[TVInput] Back pressed" }, rig.Log.Lines);
        Assert.Equal("B0", rig.Selected);
    }

    [Fact]
    public void TheVoiceKeyTalksWhileHeld()
    {
        using var rig = new ControllerRig();
        var tv = new SceneObject("TV").AddComponent<TVInputHandler>();
        // The handler gets no reference to the controller from the test; one frame runs before the
        // key is used.
        rig.Step();
        tv.OnVoiceKeyPressed();
        // Holding the key starts a push-to-talk turn, not realtime mode, and releasing it hands
        // the turn over to processing.
        Assert.Equal((ChatState.Listening, false), (rig.App.CurrentState, rig.App.IsRealtimeMode));
        tv.OnVoiceKeyReleased();
        Assert.Equal(ChatState.Processing, rig.App.CurrentState);
        Assert.Contains("[TVInput] Voice key pressed", rig.Lines);
        Assert.Contains("[TVInput] Voice key released", rig.Lines);
    }
}
