/*
 * Checks the screen-space chat view from the controller's side: turns, recognised text, sentences
 * and audio packets go in through the fakes, and the pages, dot, mic and status label are read
 * back. Rig builds the controller first, then the scene, then steps a frame so that the view can
 * connect to it. The view's widgets are hidden after that start, yet page data must keep up with
 * the talk ids. Several tests call MainUIController directly to reach cases the controller would
 * seldom produce.
 */
using System.Numerics;
using VoiceClient.Core;
using VoiceClient.Engine;
using VoiceClient.Tests.Core.Fakes;
using VoiceClient.Tests.Network;
using VoiceClient.UI;

namespace VoiceClient.Tests.ScreenUi;

/// <summary>The screen-space chat view fed in the background from the controller's events.</summary>
[Collection("Engine")]
public class ChatViewTests
{
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The order matters: with no AppManager present on its first frame the view makes one
        /// itself, as the next test shows. The step lets the view start before a test uses it.
        /// </summary>
        public Rig()
        {
            Controller = new ControllerRig();
            Main = ScreenChatScene.Build();
            Controller.Step();
        }

        public ControllerRig Controller { get; }
        public MainUIController Main { get; }
        public AppManager App => Controller.App;
        public ChatPagerController Pager => Main.chatPager!;

        /// <summary>
        /// Only the controller rig is disposed, so the scene built on top of it has no cleanup of
        /// its own here.
        /// </summary>
        public void Dispose() => Controller.Dispose();
    }

    [Fact]
    public void WithoutAControllerOneIsCreatedOnAnAppManagerObject()
    {
        // Collaborators is static, so it is kept and restored in the finally block; otherwise the
        // fakes would leak into later tests.
        var saved = AppManager.Collaborators;
        using var host = new HeadlessHost();
        UserManager.ResetInstance();
        try
        {
            // Set before the step, because the AppManager created during that frame must find the
            // fakes.
            AppManager.Collaborators = new FakeCollaborators();
            var main = new SceneObject("UI").AddComponent<MainUIController>();
            // Adding the component creates nothing yet. The manager appears on the first frame,
            // and exactly one of them.
            Assert.Null(AppManager.Instance);
            host.Step();
            Assert.NotNull(AppManager.Instance);
            Assert.Equal("[AppManager]", AppManager.Instance!.Name);
            Assert.Single(Scene.FindAll<AppManager>());
        }
        finally
        {
            AppManager.Collaborators = saved;
            UserManager.ResetInstance();
        }
    }

    [Fact]
    public void TheWidgetsAreHiddenAndTheMicVisualiserReset()
    {
        // The widgets keep receiving updates while inactive, so the later tests can read their
        // state without showing them. The visualiser is also scaled to zero, so it would not flash
        // at an old size when shown.
        using var rig = new Rig();
        var m = rig.Main;
        foreach (var o in new[] { m.talkButton!.SceneObject, m.modeToggleButton!.SceneObject, m.settingsButton!.SceneObject,
                     m.statusText!.SceneObject, m.statusDot!.SceneObject, m.chatPager!.SceneObject, m.micVisualizer!.SceneObject })
            Assert.False(o.ActiveSelf, o.Name);
        Assert.Equal(Vector3.Zero, m.micVisualizer.Transform.LocalScale);
        Assert.Same(rig.App, AppManager.Instance);
    }

    [Fact]
    public void EachTurnGetsAPageThatCollectsItsTextsWhileHidden()
    {
        using var rig = new Rig();
        rig.App.StartTalking(false);
        rig.App.StopTalking();
        // The id is read after the turn has started, since that is when the page for it is made.
        // The blinking dot marks a turn still waiting for its answer.
        int tid = rig.App.ActiveTalkId;
        var page = rig.Pager.GetPageByTalkId(tid)!;
        Assert.Same(page, rig.Pager.ActivePage);
        Assert.Equal(DotState.Blinking, page.statusDot!.CurrentState);

        rig.Controller.Net.DeliverAsr(tid, "今天天气怎么样？");
        // The first audio packet ends the waiting, so the dot goes away before any sentence text
        // has arrived.
        rig.Controller.AudioPacket(tid, 0);
        Assert.Equal(DotState.Hidden, page.statusDot.CurrentState);
        rig.Controller.Net.DeliverSentence(tid, 0, "今天多云，");
        rig.Controller.Net.DeliverSentence(tid, 1, "十八度。");
        rig.Controller.Audio.RaiseSentenceStart(1, tid);
        // The two sentences are joined in the page data in order, and the sentence start raised in
        // between must not add its text a second time.
        Assert.Equal(("今天天气怎么样？", "今天多云，十八度。"), (page.Data.UserText, page.Data.AiText));
        Assert.Equal("今天天气怎么样？", page.txtUser!.Text);

        // Hidden, the AI text waits; shown, it is typed out.
        rig.Controller.Step(10);
        Assert.Equal("", page.txtAi!.Text);
        rig.Pager.SceneObject.SetActive(true);
        Assert.True(rig.Controller.Host.RunUntil(() => !page.Typewriter.IsTyping, 5));
        Assert.Equal("今天多云，十八度。", page.txtAi.Text);
    }

    [Fact]
    public void EveryTurnHasExactlyOnePageAlsoWhenBrowsingAnOlderOne()
    {
        using var rig = new Rig();
        rig.App.StartTalking(false);
        int first = rig.App.ActiveTalkId;
        rig.Controller.Net.DeliverAsr(first, "第一轮");
        rig.App.StopTalking();
        rig.App.StartTalking(false);
        int second = rig.App.ActiveTalkId;
        rig.Controller.Net.DeliverAsr(second, "第二轮");
        rig.App.StopTalking();

        // Goes back to the first page, so the newest page is not the one shown when the third turn
        // begins. The new turn must get its own page and bring it to the front instead of writing
        // into the old one.
        rig.Pager.GoToPage(0, false);
        rig.App.StartTalking(false);
        int third = rig.App.ActiveTalkId;
        Assert.Equal(new[] { first, second, third }, rig.Pager.DataList.Select(d => d.TalkId));
        Assert.Same(rig.Pager.GetPageByTalkId(third), rig.Pager.ActivePage);
        Assert.Equal(DotState.Blinking, rig.Pager.ActivePage!.statusDot!.CurrentState);
        // The third entry is empty because nothing was recognised for it; text from an earlier
        // turn would show here if its page had been reused.
        Assert.Equal(new[] { "第一轮", "第二轮", "" }, rig.Pager.DataList.Select(d => d.UserText));
    }

    [Fact]
    public void TextForATalkIdWithoutAPageCreatesIt()
    {
        using var rig = new Rig();
        // The two kinds of text behave differently: user text replaces what was there, since
        // recognition sends corrected versions, while AI sentences are appended. No page for 77
        // exists beforehand, so the first call has to create it and the other three must find it.
        rig.Main.OnTextReceived(true, "first", 77, -1);
        rig.Main.OnTextReceived(true, "replaced", 77, -1);
        rig.Main.OnTextReceived(false, "a", 77, 0);
        rig.Main.OnTextReceived(false, "b", 77, 1);
        var page = rig.Pager.GetPageByTalkId(77)!;
        Assert.Equal(("replaced", "ab"), (page.Data.UserText, page.Data.AiText));
        Assert.Equal(0f, page.scrollRect!.VerticalNormalizedPosition);
        Assert.Equal(1, rig.Pager.PageCount);
    }

    [Fact]
    public void ANewTalkIdGetsAPageOnlyOnce()
    {
        using var rig = new Rig();
        rig.Controller.Net.Listener.OnTalkIdChanged(88);
        // The repeat must change nothing; a second page with the same id would make the lookup by
        // talk id ambiguous.
        rig.Controller.Net.Listener.OnTalkIdChanged(88);
        Assert.Equal((1, 88), (rig.Pager.PageCount, rig.Main.CurrentTalkId));
    }

    [Theory]
    [InlineData("", "", "系统提示", 1)]
    [InlineData("", "", "", 1)]
    [InlineData("你好", "", "", 2)]
    [InlineData("", "想一想", "", 2)]
    public void PreparingATurnReusesAPageWithoutConversation(string user, string reasoning, string system, int pages)
    {
        // A page counts as unused while it has neither user text nor reasoning, even if a system
        // line is on it. Such a page is wiped and reused, so the count stays at 1; otherwise a
        // second page is added. In both cases the current page ends up empty with a blinking dot.
        using var rig = new Rig();
        var page = rig.Pager.AddPage(60)!;
        page.Data.UserText = user;
        page.Data.ReasoningText = reasoning;
        page.Data.SystemText = system;
        rig.Main.PrepareNewTurn();
        Assert.Equal(pages, rig.Pager.PageCount);
        var current = rig.Pager.ActivePage!;
        Assert.Equal(("", "", "", ""), (current.Data.UserText, current.Data.ReasoningText, current.Data.AiText, current.Data.SystemText));
        Assert.Equal(DotState.Blinking, current.statusDot!.CurrentState);
    }

    [Fact]
    public void TheMicVisualiserShowsWhileListeningOrRealtime()
    {
        using var rig = new Rig();
        var mic = rig.Main.micVisualizer!.SceneObject;
        // The visualiser follows the mode: on while talking, off once talking stops, on again in
        // realtime mode. Its scale is still zero at the end because no level has come in yet.
        rig.App.StartTalking(false);
        Assert.True(mic.ActiveSelf);
        rig.App.StopTalking();
        Assert.False(mic.ActiveSelf);
        rig.App.SwitchToRealtimeMode();
        Assert.True(mic.ActiveSelf);
        Assert.Equal(Vector3.Zero, mic.Transform.LocalScale);
    }

    [Fact]
    public void StatusTextsReachTheHiddenStatusLabel()
    {
        using var rig = new Rig();
        // Sent through the network listener, so the text takes the whole way through the
        // controller, and the label must accept it although it is inactive.
        rig.Controller.Net.Listener.OnStatusChanged("已连接");
        Assert.Equal("已连接", rig.Main.statusText!.Text);
    }
}
