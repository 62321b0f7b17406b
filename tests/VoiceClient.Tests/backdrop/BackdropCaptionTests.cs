/*
 * Checks the wall caption's typewriter and layout by playing sentences through a simulated talk
 * turn. Rig sets up controller, screen, camera and caption; Speak starts a sentence, and stepping
 * the host's frames then reveals it. Shown holds the plain text revealed so far, while the label
 * and its shadow hold the wrapped form. Tests therefore look at Shown for typing and at Label for
 * wrapping.
 */
using VoiceClient.Engine;
using VoiceClient.Tests.Core.Fakes;
using VoiceClient.UI;

namespace VoiceClient.Tests.Backdrop;

/// <summary>The wall caption: typing speed, what replaces and clears it, and re-wrapping on layout changes.</summary>
[Collection("Engine")]
public class BackdropCaptionTests
{
    /// <summary>
    /// Thirty characters, so at twenty a second the typing time is easy to work out.
    /// </summary>
    private const string Thirty = "今天上海多云气温十八度适合出门散步我们一起去江边走走吧好不好";
    /// <summary>
    /// Mixes Chinese and English and is long enough to need at least two lines on a 1280 by 720
    /// screen.
    /// </summary>
    private const string Long = "今天上海多云，气温十八度，适合出门散步。Let's take a walk along the river, shall we? 我们可以一边走一边聊天，看看江边的风景。";

    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The controller comes first because it owns the host that runs the frames, and the camera
        /// exists before the caption is created. The closing step gives the caption one frame
        /// before a test starts.
        /// </summary>
        public Rig(int width = 1280, int height = 720)
        {
            Controller = new ControllerRig();
            Screen.SetSize(width, height);
            BackdropScope.CreateCamera();
            Caption = BackdropCaption.Ensure();
            Controller.Step();
        }

        public ControllerRig Controller { get; }
        public BackdropCaption Caption { get; }
        public HeadlessHost Host => Controller.Host;

        /// <summary>A push-to-talk turn whose first sentence starts playing now.</summary>
        public void Speak(string text)
        {
            // Starting and stopping a talk yields the active talk id that the packet, the sentence
            // and the start signal must all carry.
            Controller.App.StartTalking(false);
            Controller.App.StopTalking();
            int tid = Controller.App.ActiveTalkId;
            Controller.AudioPacket(tid, 0);
            Controller.Net.DeliverSentence(tid, 0, text);
            // Text and audio are delivered beforehand, since this signal is what puts the sentence
            // on the wall.
            Controller.Audio.RaiseSentenceStart(0, tid);
        }

        public void TypeOut()
        {
            // The limit of 30 makes a typewriter that never finishes fail the test instead of
            // hanging it.
            Assert.True(Host.RunUntil(() => !Caption.IsTyping, 30));
        }

        public void Dispose()
        {
            Controller.Dispose();
            BackdropTime.Reset();
        }
    }

    [Fact]
    public void ASentenceIsTypedAtTwentyCharactersASecondStartingAtOnce()
    {
        Assert.Equal(30, Thirty.Length);
        using var rig = new Rig();
        rig.Speak(Thirty);
        // Starting a sentence only empties the caption; the first character waits for the next
        // frame.
        Assert.Equal("", rig.Caption.Shown);

        rig.Controller.Step();
        Assert.Equal(Thirty[..1], rig.Caption.Shown);
        // One character shows at once and another every 0.05 s, so the 29th is due at 1.4 s and
        // the 30th at 1.45 s. This run stops between the two, and the single step below completes
        // the text.
        rig.Host.RunFor(1.43);
        Assert.Equal(29, rig.Caption.Shown.Length);
        Assert.True(rig.Caption.IsTyping);
        rig.Controller.Step();
        Assert.Equal(Thirty, rig.Caption.Shown);
        Assert.False(rig.Caption.IsTyping);
        // The label carries line breaks that Shown lacks, so it is compared with the wrapped text.
        Assert.Equal(rig.Caption.Wrap(Thirty), rig.Caption.Label!.Text);
        Assert.Equal(rig.Caption.Label.Text, rig.Caption.Shadow!.Text);

        // It stays on the wall after the speech.
        rig.Host.RunFor(5);
        Assert.Equal(Thirty, rig.Caption.Shown);
    }

    [Fact]
    public void ASlowFrameRevealsEveryCharacterItOwes()
    {
        using var rig = new Rig();
        rig.Speak(Thirty);
        // One frame of 0.2 s owes the first character plus 0.2 * 20 = 4 more, five in all.
        rig.Host.FrameSeconds = 0.2;
        rig.Controller.Step();
        Assert.Equal(Thirty[..5], rig.Caption.Shown);
    }

    [Fact]
    public void EachAiTextRestartsTheTypewriterAndAPushToTalkStartClearsIt()
    {
        using var rig = new Rig();
        rig.Speak(Thirty);
        rig.Host.RunFor(0.5);
        Assert.True(rig.Caption.Shown.Length > 5);

        int tid = rig.Controller.App.ActiveTalkId;
        // The second sentence belongs to the same talk, so it is the new sentence, not a new turn,
        // that restarts the typing.
        rig.Controller.Net.DeliverSentence(tid, 1, "第二句。");
        rig.Controller.Audio.RaiseSentenceStart(1, tid);
        Assert.Equal("", rig.Caption.Shown);
        rig.Controller.Step();
        Assert.Equal("第", rig.Caption.Shown);
        rig.TypeOut();
        Assert.Equal("第二句。", rig.Caption.Label!.Text);

        rig.Controller.App.StartTalking(false);
        // Checked before any frame runs: the clearing happens within StartTalking itself. The
        // further second below shows that nothing is typed again.
        Assert.Equal(("", "", false), (rig.Caption.Shown, rig.Caption.Label.Text, rig.Caption.IsTyping));
        rig.Host.RunFor(1);
        Assert.Equal("", rig.Caption.Label.Text);
    }

    [Fact]
    public void UserTextsAndEmptyTextsNeverReachTheWall()
    {
        using var rig = new Rig();
        rig.Speak("你好。");
        rig.TypeOut();
        rig.Controller.App.SubmitSuggestion("明天天气如何？");
        rig.Host.RunFor(1.2);
        rig.Controller.App.SubmitBodyTouch("head");
        // An empty AI text must leave the wall alone, not wipe it.
        rig.Caption.OnText(false, "", 60, 0);
        rig.Host.RunFor(1);

        Assert.Contains(rig.Controller.Texts, t => t.IsUser && t.Text == "明天天气如何？");
        // Shows that user texts really were published, so the unchanged caption below means they
        // were ignored and not merely absent.
        Assert.Equal(2, rig.Controller.Texts.Count(t => t.IsUser));
        Assert.Equal(("你好。", "你好。"), (rig.Caption.Shown, rig.Caption.Label!.Text));
    }

    [Fact]
    public void RotatingTheDeviceReWrapsTheCurrentTextAtOnce()
    {
        using var rig = new Rig();
        rig.Speak(Long);
        rig.TypeOut();
        // Keeps the landscape values, as the same label is re-wrapped in place after the rotation.
        var landscape = (rig.Caption.Label!.Text, rig.Caption.MaxWidth, rig.Caption.CharSize);
        Assert.InRange(rig.Caption.Label.LineCount, 2, BackdropCaption.MaxLines);

        Screen.SetSize(720, 1280);
        rig.Controller.Step();
        // The text stays complete after one frame, so re-wrapping does not restart the typewriter.
        Assert.Equal(Long, rig.Caption.Shown);
        Assert.True(rig.Caption.MaxWidth < landscape.MaxWidth);
        Assert.NotEqual(landscape.Text, rig.Caption.Label.Text);
        Assert.Equal(rig.Caption.Wrap(Long), rig.Caption.Label.Text);
        Assert.Equal(rig.Caption.Label.Text, rig.Caption.Shadow!.Text);
        Assert.InRange(rig.Caption.Label.LineCount, 1, BackdropCaption.MaxLines);
    }

    [Fact]
    public void AVeryNarrowSafeAreaLaysOutInTheFourToNinetySixPercentBand()
    {
        using var rig = new Rig();
        (float, float, float) Laid((float, float, float, float) safe)
        {
            // The tuple is x, y, width and height in pixels. Layout is called directly, so no
            // frame has to pass.
            Screen.SafeArea = safe;
            rig.Caption.Layout(true);
            return (rig.Caption.Label!.Transform.LocalPosition.X, rig.Caption.Label.Transform.LocalPosition.Y, rig.Caption.MaxWidth);
        }

        var full = Laid((0, 0, 1280, 720));
        var narrow = Laid((0, 0, 400, 720));
        // The band runs from 51.2 to 1228.8 pixels, which is 4 to 96 percent of 1280. The
        // 400-pixel area above must be laid out as if it were this one.
        var band = Laid((0.04f * 1280, 0, 0.92f * 1280, 720));
        Assert.Equal(band.Item1, narrow.Item1, 4);
        Assert.Equal(band.Item2, narrow.Item2, 4);
        Assert.Equal(band.Item3, narrow.Item3, 4);
        Assert.NotEqual(full.Item1, narrow.Item1, 2);
    }

    [Fact]
    public void TheCaptionHangsOnTheClockPlaneWithItsShadowBehind()
    {
        using var rig = new Rig();
        new VoiceClient.Engine.SceneObject(WallPlane.WallObjectName).Transform.Position = new System.Numerics.Vector3(0, 0, 4);
        rig.Controller.Step();
        // The wall stands at 4 and the caption hangs 0.07 in front of it.
        Assert.Equal(3.93f, rig.Caption.Transform.LocalPosition.Z, 4);
        var label = rig.Caption.Label!;
        Assert.Equal((TextAnchor.UpperLeft, TextAlignment.Left, BackdropCaption.LineSpacing, BackdropCaption.CapFont),
            (label.Anchor, label.Alignment, label.LineSpacing, label.FontSize));
        // A larger z lies further from the camera, which puts the shadow behind the text.
        Assert.Equal(0.012f, rig.Caption.Shadow!.Transform.LocalPosition.Z);
        Assert.Equal("BackdropCaption_CaptionShadow", rig.Caption.Shadow.Renderer.SharedMaterial!.Name);
        Assert.InRange(rig.Caption.CharSize, 0.014f, 0.038f);
    }
}
