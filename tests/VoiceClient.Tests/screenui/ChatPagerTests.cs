/*
 * Exercises the chat pager and the small views around it on a HeadlessHost, whose fixed frame
 * length makes positions, typing and blinking predictable. Pager builds a canvas with a pager on
 * it, and the tests add pages by talk id, then read the strip's position, the page data and the
 * texts. The typewriter tests reach their subject through a page, while the status dot, mic
 * visualiser and hold button are built alone. Each test creates its host before the scene objects,
 * and expected numbers follow from the frame length.
 */
using System.Numerics;
using VoiceClient.Engine;
using VoiceClient.Tests.Network;
using VoiceClient.UI;

namespace VoiceClient.Tests.ScreenUi;

/// <summary>The pager, its pages' typewriter, the status dot and the mic visualiser, on a visible view.</summary>
[Collection("Engine")]
public class ChatPagerTests
{
    /// <summary>
    /// Without the template both the container and the page factory stay unset, which is the state
    /// the error test needs. MakePage is passed as a method, so the pager builds a page by calling
    /// it.
    /// </summary>
    private static ChatPagerController Pager(bool withTemplate = true)
    {
        var root = new SceneObject("Canvas");
        root.AddComponent<Canvas>();
        var obj = new SceneObject("Pager", root);
        var pager = obj.AddComponent<ChatPagerController>();
        if (withTemplate)
        {
            pager.pagesContainer = new SceneObject("Pages", obj).Transform;
            pager.pagePrefab = ScreenChatScene.MakePage;
        }
        return pager;
    }

    [Fact]
    public void AddingWithoutTemplateOrContainerIsAnError()
    {
        using var host = new HeadlessHost();
        using var log = new LogScope();
        // A missing setup gives null and one logged error rather than an exception, so a caller of
        // AddPage has to expect null.
        Assert.Null(Pager(withTemplate: false).AddPage(50));
        Assert.Equal(new[] { "[ChatPager] Missing prefab or container reference" }, log.Errors);
    }

    [Fact]
    public void PagesAreLaidOutInARowAndTheNewestIsShownAtOnce()
    {
        using var host = new HeadlessHost();
        var pager = Pager();
        var changes = new List<int>();
        pager.OnPageChanged += changes.Add;
        for (int tid = 50; tid < 53; tid++) pager.AddPage(tid);

        // Pages stand 800 apart and the strip moves the opposite way: page 2 sits at 1600, so the
        // container goes to −1600. No frame has been stepped, so the position must have been set
        // directly instead of gliding.
        Assert.Equal(new[] { 0f, 800f, 1600f }, pager.Pages.Select(p => p.Transform.LocalPosition.X));
        Assert.Equal(new[] { 0, 1, 2 }, pager.Pages.Select(p => p.PageIndex));
        Assert.Equal(new[] { 50, 51, 52 }, pager.DataList.Select(d => d.TalkId));
        Assert.Equal((2, -1600f, -1600f), (pager.CurrentPage, pager.TargetPositionX, pager.pagesContainer!.LocalPosition.X));
        Assert.Equal(new[] { 0, 1, 2 }, changes);
        Assert.Same(pager.Pages[1], pager.GetPageByTalkId(51));
        Assert.Null(pager.GetPageByTalkId(49));

        // Page 2 is the last, so NextPage has nowhere to go, and 3 and −1 are out of range. All
        // three are ignored without an event and the count stays at 3.
        pager.NextPage();
        pager.GoToPage(3);
        pager.GoToPage(-1);
        Assert.Equal(3, changes.Count);
        pager.GoToPage(0);
        // GoToPage(0) raised the fourth event. Going back from the first page does not wrap round
        // and raises none.
        pager.PreviousPage();
        Assert.Equal((0, 4), (pager.CurrentPage, changes.Count));
    }

    [Fact]
    public void TheStripGlidesToTheTargetPage()
    {
        using var host = new HeadlessHost(0.01);
        var pager = Pager();
        pager.AddPage(50);
        pager.AddPage(51);
        // Adding the second page put the strip at −800; going back sets the target to 0 but leaves
        // the strip to move over the coming frames.
        pager.PreviousPage();
        host.Step();
        host.Step();
        // 10 × 0.01 of the remaining way per frame.
        Assert.Equal(-800f + 800f * 0.1f, pager.pagesContainer!.LocalPosition.X, 2);
        // Each frame leaves 0.9 of the distance, so the strip never lands exactly. After 200
        // frames 800 × 0.9²⁰⁰ is far below the tolerance.
        host.RunFor(2);
        Assert.Equal(0f, pager.pagesContainer.LocalPosition.X, 1);
    }

    [Theory]
    [InlineData(-100f, 1)]
    [InlineData(100f, 1)]
    [InlineData(-101f, 2)]
    [InlineData(101f, 0)]
    public void ASwipeCountsOnlyBeyondTheThreshold(float dx, int page)
    {
        using var host = new HeadlessHost();
        var pager = Pager();
        for (int tid = 50; tid < 53; tid++) pager.AddPage(tid);
        // Starting in the middle leaves room both ways. Dragging left by 101 shows page 2 and
        // dragging right by 101 shows page 0, while exactly 100 is not enough. The 20 units of
        // vertical drift must not matter.
        pager.GoToPage(1);
        pager.OnSwipeStart(new Vector2(400, 300));
        pager.OnSwipeEnd(new Vector2(400 + dx, 320));
        Assert.Equal(page, pager.CurrentPage);
    }

    [Fact]
    public void ClearRemovesEveryPage()
    {
        using var host = new HeadlessHost();
        var pager = Pager();
        pager.AddPage(50);
        pager.AddPage(51);
        var first = pager.Pages[0];
        pager.Clear();
        // The counters and the destroyed page are checked after one frame, so the test does not
        // demand that destruction happens inside Clear.
        host.Step();
        Assert.Equal((0, 0, 0f), (pager.PageCount, pager.CurrentPage, pager.TargetPositionX));
        Assert.True(first.IsDestroyed);
        Assert.Null(pager.ActivePage);
    }

    [Theory]
    [InlineData('!', true)]
    [InlineData(',', true)]
    [InlineData('.', true)]
    [InlineData(':', true)]
    [InlineData(';', true)]
    [InlineData('?', true)]
    [InlineData('！', true)]
    [InlineData('，', true)]
    [InlineData('：', true)]
    [InlineData('；', true)]
    [InlineData('？', true)]
    [InlineData('。', true)]
    [InlineData('、', false)]
    [InlineData('…', false)]
    [InlineData('a', false)]
    public void PunctuationPausesLonger(char c, bool punctuation) => Assert.Equal(punctuation, Typewriter.IsPunctuation(c));

    [Fact]
    public void TheTypewriterRevealsCharacterByCharacterAndPausesAfterPunctuation()
    {
        // With 10 ms frames the checks bracket the delays: "b" appears between 0.02 and 0.04 s,
        // the comma by 0.07 s, and "c" only between 0.15 and 0.19 s. The gap after the comma is
        // thus at least 0.08 s, clearly longer than after a letter.
        using var host = new HeadlessHost(0.01);
        var page = Pager().AddPage(50)!;
        var tw = page.Typewriter;
        var events = new List<string>();
        tw.OnTypingStarted += () => events.Add("started");
        tw.OnTypingCompleted += () => events.Add("completed");
        tw.OnTextUpdated += t => events.Add("updated:" + t);

        // Empty text must not start a run, or listeners would get a started event with nothing to
        // type.
        tw.Enqueue("");
        Assert.False(tw.IsTyping);
        Assert.Empty(events);

        page.AppendAiText("ab,");
        page.AppendAiText("c");
        // The first character shows at once, before any frame has passed.
        Assert.Equal("a", page.txtAi!.Text);
        host.RunFor(0.02);
        Assert.Equal("a", page.txtAi.Text);
        host.RunFor(0.02);
        Assert.Equal("ab", page.txtAi.Text);
        host.RunFor(0.03);
        Assert.Equal("ab,", page.txtAi.Text);
        host.RunFor(0.08);
        Assert.Equal("ab,", page.txtAi.Text);
        host.RunFor(0.04);
        Assert.Equal("ab,c", page.txtAi.Text);
        Assert.True(host.RunUntil(() => !tw.IsTyping, 1));
        // Both pieces were typed in one run, so each event comes once. The updated event follows
        // completed and carries the whole text, not one call per character.
        Assert.Equal(new[] { "started", "completed", "updated:ab,c" }, events);
        Assert.Equal("ab,c", page.Data.AiText);
    }

    [Fact]
    public void FlushAndImmediateTextStopTyping()
    {
        using var host = new HeadlessHost(0.01);
        var page = Pager().AddPage(50)!;
        var tw = page.Typewriter;
        tw.Enqueue("一二三");
        tw.Enqueue("四五");
        // Flushing has to join the piece being typed with the one still queued, in order, and
        // leave nothing behind.
        tw.FlushImmediate();
        Assert.Equal(("一二三四五", false, 0), (page.txtAi!.Text, tw.IsTyping, tw.QueuedCount));

        tw.Enqueue("六七");
        page.SetAiTextImmediate("新的");
        // Half a second is ample for typing two characters, so if 六七 were still queued it would
        // show up behind the new text.
        host.RunFor(0.5);
        Assert.Equal(("新的", "新的"), (page.txtAi.Text, page.Data.AiText));

        page.Clear();
        Assert.Equal(("", "", DotState.Hidden), (page.txtAi.Text, tw.CurrentText, page.statusDot!.CurrentState));
    }

    [Fact]
    public void APageShowsItsDataWithItalicReasoningAndASystemLineOnlyWhenSet()
    {
        using var host = new HeadlessHost();
        var page = Pager().AddPage(50)!;
        Assert.False(page.txtSystem!.SceneObject.ActiveSelf);
        page.BindData(new VoiceClient.Core.ConversationData { UserText = "u", ReasoningText = "r", AiText = "ai", SystemText = "s", TalkId = 50 });
        Assert.Equal(("u", "r", "ai", "s"), (page.txtUser!.Text, page.txtReasoning!.Text, page.txtAi!.Text, page.txtSystem.Text));
        Assert.Equal(UiFontStyle.Italic, page.txtReasoning.FontStyle);
        Assert.True(page.txtSystem.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheStatusDotIsHiddenSolidOrBlinksBetweenItsAlphas()
    {
        using var host = new HeadlessHost(0.05);
        var dot = new SceneObject("Dot").AddComponent<StatusDotView>();
        Assert.Equal(0f, dot.Alpha);
        dot.SetState(DotState.Solid);
        Assert.Equal(1f, dot.Alpha);
        dot.Show();
        // By the time of the first check the blink timer stands at 0.5, and half a second more
        // adds 1.0, so it runs at twice real time. The sine then goes from 1 to −1, which maps to
        // alpha 1 and 0.3.
        host.Step();
        host.RunFor(0.25);
        // timer = 0.5 → sin(π/2) = 1 → the top alpha; at 1.5 the bottom one.
        Assert.Equal(1f, dot.Alpha, 3);
        host.RunFor(0.5);
        Assert.Equal(0.3f, dot.Alpha, 3);
        dot.Hide();
        Assert.Equal(0f, dot.Alpha);
    }

    [Fact]
    public void TheMicVisualiserFollowsTheLevelWithAttackAndDecay()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("Mic");
        obj.AddComponent<UiImage>();
        var mic = obj.AddComponent<MicVisualizerView>();
        // The test adds only an image and the view, so the canvas group must be supplied along
        // with the view.
        var group = obj.GetComponent<CanvasGroup>()!;
        mic.UpdateVolume(16);
        // One call raises the value from 0 to 0.9, while silence below takes it only to 0.54,
        // which is 0.6 of it: rising is quicker than falling.
        Assert.Equal(0.9f, mic.SmoothedVolume, 5);
        Assert.Equal(0.69f, group.Alpha, 5);
        // Base 0.02 after one step toward 0.2, breathing term at t = 0 is 0.03 × 0.5⁴.
        Assert.Equal(0.02f + 0.03f * 0.0625f + 3f * 0.729f, obj.Transform.LocalScale.X, 4);
        Assert.Equal(1f, obj.Transform.LocalScale.Z);
        mic.UpdateVolume(0);
        Assert.Equal(0.54f, mic.SmoothedVolume, 5);
        mic.Reset();
        Assert.Equal((0f, Vector3.Zero), (mic.SmoothedVolume, obj.Transform.LocalScale));
    }

    [Fact]
    public void TheHoldHandlerReportsPressAndRelease()
    {
        using var host = new HeadlessHost();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        // The handler gets its pointer input through an event system, so the scene needs one
        // besides the canvas.
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var button = new SceneObject("Talk", canvas);
        button.Transform.LocalPosition = new Vector3(100, 100, 0);
        button.AddComponent<UiRect>().Size = new Vector2(200, 80);
        var hold = button.AddComponent<ButtonHoldHandler>();
        var calls = new List<string>();
        hold.OnPressed += () => calls.Add("pressed");
        hold.OnReleased += () => calls.Add("released");

        host.Input.MoveMouse(new Vector2(150, 120));
        host.Input.SetMouseButton(0, true);
        host.Step();
        // The pointer leaves the button before it is let go, and the release must still be
        // reported; otherwise a talk started by the press would never end.
        host.Input.MoveMouse(new Vector2(600, 600));
        host.Input.SetMouseButton(0, false);
        host.Step();
        Assert.Equal(new[] { "pressed", "released" }, calls);
    }
}
