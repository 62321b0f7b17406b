/*
 * Runs the whole HUD against a controller with fake collaborators. Input comes in from two sides:
 * scripted pointer moves go through the HUD's hit testing to the controller, and listener or state
 * calls come back as captions, dots, cards and chips. HudRig builds the camera, controller and HUD
 * and runs one frame, so tests start with a built HUD in push-to-talk mode and Idle. Pointer
 * input, layout and mode changes are picked up by a frame, so they need a Step, which the rig's
 * mouse helpers include. Captions, and state changes made through the controller, show at once.
 */
using System.Numerics;
using VoiceClient.Core;
using VoiceClient.Engine;
using VoiceClient.UI;

namespace VoiceClient.Tests.Hud;

/// <summary>The HUD following the controller's events and driving it from the pointer.</summary>
[Collection("Engine")]
public class WorldSpaceHudTests
{
    /// <summary>
    /// Attribute arguments must be compile-time constants, so the theory rows name their colours
    /// and this table resolves the names.
    /// </summary>
    private static readonly Dictionary<string, Color> Palette = new()
    {
        ["Blue"] = WorldSpaceButton.Blue, ["Red"] = WorldSpaceButton.Red, ["Orange"] = WorldSpaceButton.Orange,
        ["Green"] = WorldSpaceButton.Green, ["Speaking"] = WorldSpaceHud.SpeakingDot, ["Grey"] = WorldSpaceHud.IdlePttDot,
    };

    [Fact]
    public void BuildsUnderTheCameraAndShowsThePushToTalkCards()
    {
        using var rig = new HudRig();
        // Ensure hands back the HUD that already exists, so calling it again creates no second
        // one.
        Assert.Same(rig.Hud, WorldSpaceHud.Ensure());
        Assert.Same(rig.Camera.Transform, rig.Hud.Transform.Parent);
        Assert.Equal(new Vector3(0, 0, 1.55f), rig.Hud.Transform.LocalPosition);
        Assert.Equal(WorldSpaceButton.TableBg, rig.Camera.BackgroundColor);
        Assert.Equal("按住说话", rig.Talk.Label!.Text);
        Assert.Equal("实时聊天", rig.Mode.Label!.Text);
        Assert.Equal("设置", rig.SettingsCard.Label!.Text);
        Assert.Same(CardIcons.Live, rig.Mode.Icon!.Sprite);
        Assert.Empty(rig.ShownChips);
        // A HUD pulled off its place goes back to the camera.
        rig.Hud.Transform.LocalPosition = new Vector3(0.3f, 0, 1.55f);
        rig.Step();
        Assert.Equal(new Vector3(0, 0, 1.55f), rig.Hud.Transform.LocalPosition);
    }

    [Fact]
    public void WaitsForAMainCameraBeforeBuilding()
    {
        // HudRig would create a camera itself, so this test uses the bare controller rig to reach
        // the state where none exists.
        using var controller = new Core.Fakes.ControllerRig();
        var hud = WorldSpaceHud.Ensure();
        controller.Step(3);
        Assert.False(hud.IsBuilt);
        new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // The HUD looks for a camera again each frame, so a single frame after one appears is
        // enough. The forced state below then shows that a late build still listens to the
        // controller.
        controller.Step();
        Assert.True(hud.IsBuilt);
        controller.App.DebugForceState(ChatState.Listening);
        Assert.Equal(WorldSpaceButton.Green, hud.DotColor);
    }

    /// <summary>
    /// In push-to-talk mode the cards keep their colours and only the dot shows the state. In
    /// realtime mode the talk card takes on the state's colour, and Idle looks like Listening
    /// because the microphone is treated as open. The dot pulses in every combination but
    /// push-to-talk Idle.
    /// </summary>
    [Theory]
    [InlineData(ChatState.Speaking, false, "Speaking", true, "Blue", "Orange")]
    [InlineData(ChatState.Processing, false, "Orange", true, "Blue", "Orange")]
    [InlineData(ChatState.Listening, false, "Green", true, "Blue", "Orange")]
    [InlineData(ChatState.Idle, false, "Grey", false, "Blue", "Orange")]
    [InlineData(ChatState.Speaking, true, "Speaking", true, "Red", "Red")]
    [InlineData(ChatState.Processing, true, "Orange", true, "Orange", "Red")]
    [InlineData(ChatState.Listening, true, "Green", true, "Green", "Red")]
    [InlineData(ChatState.Idle, true, "Green", true, "Green", "Red")]
    public void StatusDotAndCardsFollowTheChatState(ChatState state, bool realtime, string dot, bool pulse, string talk, string mode)
    {
        using var rig = new HudRig();
        if (realtime) rig.App.SwitchToRealtimeMode();
        // The controller starts in Idle, so going through Speaking first makes the Idle rows a
        // real change of state and shows that the earlier look is replaced.
        rig.App.DebugForceState(ChatState.Speaking);
        rig.App.DebugForceState(state);
        rig.Step();
        Assert.Equal(Palette[dot], rig.Hud.DotColor);
        Assert.Equal(pulse, rig.Hud.PulseDot);
        Assert.Equal(Palette[talk], rig.Talk.BaseColor);
        Assert.Equal(Palette[mode], rig.Mode.BaseColor);
        Assert.Equal(realtime ? "正在听" : "按住说话", rig.Talk.Label!.Text);
        Assert.Equal(realtime ? "停止聊天" : "实时聊天", rig.Mode.Label!.Text);
    }

    [Fact]
    public void ThePulsingDotBreathesOncePerSecond()
    {
        using var rig = new HudRig();
        rig.App.DebugForceState(ChatState.Listening);
        var alphas = new List<float>();
        // One alpha per frame is collected over enough frames to meet both ends of the cycle. The
        // samples need not land exactly on the extremes, hence ranges. The lower range starts at
        // 0.22, so the dot dims but does not vanish.
        for (int i = 0; i < 100; i++) { rig.Step(); alphas.Add(rig.Hud.StatusDot!.Color.A); }
        Assert.InRange(alphas.Min(), 0.22f, 0.3f);
        Assert.InRange(alphas.Max(), 0.95f, 1f);
    }

    [Fact]
    public void HoldingTheTalkCardRunsAPushToTalkTurn()
    {
        using var rig = new HudRig();
        var at = rig.ScreenOf(rig.Talk);
        rig.MouseDown(at);
        Assert.True(rig.Hud.Holding);
        Assert.True(rig.Talk.IsPressed);
        Assert.Equal(ChatState.Listening, rig.App.CurrentState);
        Assert.True(rig.Controller.Audio.Recording);
        // The hold lasts while the button is held, wherever the pointer goes.
        rig.Input.MoveMouse(new Vector2(5, 5));
        rig.Step(3);
        Assert.Equal(ChatState.Listening, rig.App.CurrentState);
        // The release happens far from the card. It must still end the turn, because the hold
        // belongs to the button and not to the pointer's position.
        rig.MouseUp(new Vector2(5, 5));
        Assert.False(rig.Hud.Holding);
        Assert.Equal(ChatState.Processing, rig.App.CurrentState);
        Assert.False(rig.Controller.Audio.Recording);
    }

    /// <summary>
    /// The touch stays where it began for three frames without ending the hold; the Ended phase is
    /// what moves the turn on to Processing.
    /// </summary>
    [Fact]
    public void ATouchHoldWorksLikeTheMouse()
    {
        using var rig = new HudRig();
        var at = rig.ScreenOf(rig.Talk);
        rig.Input.SetTouch(0, at, TouchPhase.Began);
        rig.Step(3);
        Assert.Equal(ChatState.Listening, rig.App.CurrentState);
        rig.Input.SetTouch(0, at, TouchPhase.Ended);
        rig.Step();
        Assert.Equal(ChatState.Processing, rig.App.CurrentState);
    }

    [Fact]
    public void TheTalkCardsEnlargedTargetWinsOverTheCardsBelowIt()
    {
        using var rig = new HudRig();
        // Just past the talk card's left edge, where it overlaps the mode card.
        var edge = rig.Talk.Transform.TransformPoint(new Vector3(-0.55f * rig.Talk.RectSize.X, 0, 0));
        var p = rig.Camera.WorldToScreenPoint(edge);
        rig.MouseDown(new Vector2(p.X, p.Y));
        Assert.True(rig.Talk.IsHovering);
        Assert.False(rig.Mode.IsHovering);
        Assert.False(rig.Mode.IsPressed);
        Assert.True(rig.Hud.Holding);
    }

    [Fact]
    public void InRealtimeModeTheTalkCardStartsNothing()
    {
        using var rig = new HudRig();
        // The click aims at VisiblePart because the mode card's centre is covered by the talk
        // card's enlarged target and would hit that instead.
        rig.Click(rig.VisiblePart(rig.Mode));
        Assert.True(rig.App.IsRealtimeMode);
        Assert.Equal("正在听", rig.Talk.Label!.Text);
        // Forgets the calls recorded during the mode switch, so the check below sees only what
        // pressing the talk card causes.
        rig.Controller.Calls.Clear();
        rig.MouseDown(rig.ScreenOf(rig.Talk));
        rig.MouseUp(rig.ScreenOf(rig.Talk));
        Assert.DoesNotContain(rig.Controller.Calls.Calls, c => c.StartsWith("net.StartConversation") || c.StartsWith("net.StopConversation"));
        Assert.Equal(ChatState.Idle, rig.App.CurrentState);
        Assert.True(rig.App.IsRealtimeMode);
    }

    /// <summary>
    /// Pressing alone changes nothing, and the release toggles the mode even when the pointer has
    /// left the card. The card's icon stays the same in both modes; only its colour and caption
    /// tell them apart.
    /// </summary>
    [Fact]
    public void TheModeCardTogglesOnReleaseEvenOutsideIt()
    {
        using var rig = new HudRig();
        var pttIcon = rig.Mode.Icon!.Sprite;
        rig.MouseDown(rig.VisiblePart(rig.Mode));
        Assert.False(rig.App.IsRealtimeMode);
        rig.MouseUp(new Vector2(640, 400));
        Assert.True(rig.App.IsRealtimeMode);
        Assert.Equal(WorldSpaceButton.Red, rig.Mode.BaseColor);
        Assert.Equal("停止聊天", rig.Mode.Label!.Text);
        Assert.Equal("正在听", rig.Talk.Label!.Text);
        Assert.Equal("设置", rig.SettingsCard.Label!.Text);
        Assert.Same(pttIcon, rig.Mode.Icon.Sprite);
        // The dot and the talk card follow at once, though the state stayed Idle.
        Assert.Equal(WorldSpaceButton.Green, rig.Hud.DotColor);
        Assert.Equal(WorldSpaceButton.Green, rig.Talk.BaseColor);

        rig.Click(rig.VisiblePart(rig.Mode));
        Assert.False(rig.App.IsRealtimeMode);
        Assert.Equal(WorldSpaceButton.Orange, rig.Mode.BaseColor);
        Assert.Equal("按住说话", rig.Talk.Label!.Text);
        Assert.Equal(WorldSpaceHud.IdlePttDot, rig.Hud.DotColor);
    }

    [Fact]
    public void AModeSwitchFromElsewhereRedrawsTheCards()
    {
        using var rig = new HudRig();
        rig.App.SwitchToRealtimeMode(); // as the wake word does: the state stays Idle
        // No pointer event and no state change announces this switch, so the HUD has to notice the
        // changed mode in its own frame update.
        rig.Step();
        Assert.Equal("正在听", rig.Talk.Label!.Text);
        Assert.Equal(WorldSpaceButton.Red, rig.Mode.BaseColor);
    }

    /// <summary>
    /// Status texts share the caption line with the conversation. An empty status leaves the last
    /// one standing, and once a user text has arrived HasTalkCaption is set and later statuses are
    /// ignored, so a reconnect message cannot overwrite what was said.
    /// </summary>
    [Fact]
    public void StatusTextsShowOnlyUntilTheFirstConversationCaption()
    {
        using var rig = new HudRig();
        rig.Listener.OnStatusChanged("正在连接...");
        Assert.Equal("正在连接...", rig.Caption);
        rig.Listener.OnStatusChanged("");
        Assert.Equal("正在连接...", rig.Caption);
        rig.Listener.OnTextData(true, "你好", 0, 0);
        Assert.Equal("你好", rig.Caption);
        Assert.True(rig.Hud.HasTalkCaption);
        rig.Listener.OnStatusChanged("已断开");
        Assert.Equal("你好", rig.Caption);
    }

    [Fact]
    public void APushToTalkStartAlsoEndsTheStatusTexts()
    {
        using var rig = new HudRig();
        rig.Listener.OnStatusChanged("已连接");
        // Starting to talk clears the line and blocks later statuses, even though no recognised
        // text has come in yet.
        rig.App.StartTalking(false);
        Assert.Equal("", rig.Caption);
        rig.Listener.OnStatusChanged("重连中");
        Assert.Equal("", rig.Caption);
    }

    /// <summary>
    /// Reasoning arrives in pieces that are appended. A user text replaces the caption and starts
    /// the reasoning afresh, while an AI text empties both lines and LastCaption.
    /// </summary>
    [Fact]
    public void UserTextReplacesTheCaptionAITextClearsCaptionAndReasoning()
    {
        using var rig = new HudRig();
        rig.Listener.OnReasoningData("先想一想，", 0);
        rig.Listener.OnReasoningData("再回答。", 0);
        Assert.Equal("先想一想，再回答。", rig.Reasoning);
        rig.Listener.OnTextData(true, "今天天气怎么样", 0, 0);
        Assert.Equal("今天天气怎么样", rig.Caption);
        Assert.Equal("", rig.Reasoning);
        rig.Listener.OnReasoningData("查询天气", 0);
        rig.Listener.OnTextData(false, "今天晴。", 0, -1);
        // Proves that the AI text got through the controller, so the empty caption below is the
        // HUD's doing and not a dropped message.
        Assert.Contains(rig.Controller.Texts, t => !t.IsUser);
        Assert.Equal("", rig.Caption);
        Assert.Equal("", rig.Reasoning);
        Assert.Equal("", rig.Hud.LastCaption);
    }

    [Fact]
    public void ALongCaptionWrapsWithinItsWidthToAtMostFiveLines()
    {
        using var rig = new HudRig();
        // Twelve characters repeated 30 times make 360, far more than five lines can hold. The
        // label is cut to five lines, while LastCaption keeps the full text.
        string text = string.Concat(Enumerable.Repeat("这是一句很长的识别结果，", 30));
        rig.Listener.OnTextData(true, text, 0, 0);
        var label = rig.Hud.CaptionLabel!;
        Assert.Equal(5, label.LineCount);
        Assert.Equal(text, rig.Hud.LastCaption);
        // The caption runs from the status dot towards the clock lane, not past it.
        float right = rig.Hud.Transform.InverseTransformPoint(label.Transform.TransformPoint(new Vector3(label.Size.X, 0, 0))).X;
        // The depth 1.55 is the HUD's distance from the camera, so this is the top right corner of
        // the view on the HUD's own plane. The HUD is centred there, which makes the full width
        // twice this x.
        var tr = rig.Hud.Transform.InverseTransformPoint(rig.Camera.ViewportToWorldPoint(new Vector3(1, 1, 1.55f)));
        float viewW = 2 * tr.X;
        Assert.True(right < tr.X - HudLayout.ClockLane(viewW, false) + 0.01f, $"caption reaches {right}");
        // Reasoning goes below all five lines.
        rig.Listener.OnReasoningData("思考", 0);
        var lineH = WorldTextFont.LineHeight(34, label.CharacterSize);
        // The reasoning line must start at least five line heights below the caption's top, so its
        // place depends on how many lines the caption really has.
        Assert.True(rig.Hud.ReasoningLabel!.Transform.LocalPosition.Y <= label.Transform.LocalPosition.Y - 5 * lineH);
    }

    [Fact]
    public void SuggestionsShowAsUpToThreeChipsWhileIdle()
    {
        using var rig = new HudRig();
        // Five entries go in: the empty one is skipped, the next three fill the chips in order
        // from top to bottom, and the fourth real one is dropped.
        rig.Listener.OnSuggestionsReceived(new List<string> { "附近有什么好吃的？", "", "明天会下雨吗？", "讲个笑话", "第四个" }, -1);
        Assert.Equal(new[] { "附近有什么好吃的？", "明天会下雨吗？", "讲个笑话" }, rig.Hud.SuggestionTexts);
        var chips = rig.ShownChips.ToList();
        Assert.Equal(3, chips.Count);
        Assert.Equal("明天会下雨吗？", chips[1].Label!.Text);
        Assert.True(chips[0].Transform.LocalPosition.Y > chips[2].Transform.LocalPosition.Y);
        Assert.All(chips, c => Assert.Equal(50, c.SortOrder));
        // A state change away from Idle hides them.
        rig.App.DebugForceState(ChatState.Listening);
        // No frame is run after the state change, so hiding the chips must happen in the state
        // handler itself.
        Assert.Empty(rig.ShownChips);
        Assert.Empty(rig.Hud.SuggestionTexts);
    }

    [Theory]
    [InlineData("全球AI行业最近有什么新的动态和值得关注的好消息？", "")]
    [InlineData("What is new in the artificial intelligence business this week", " ")]
    public void AChipThatWrapsJoinsItsLinesWithASpaceOnlyBetweenWords(string text, string joint)
    {
        using var rig = new HudRig();
        rig.Listener.OnSuggestionsReceived(new List<string> { text }, -1);
        var chip = rig.ShownChips.Single();
        var font = WorldTextFont.Get();
        // Repeats the chip's own wrapping: 0.86 of its width, at most two lines, measured at font
        // size 28 and character size 0.01. The numbers must match those of the HUD, or the line
        // break falls elsewhere and the comparison fails.
        string wrapped = HudLayout.WrapText(text, 0.86f * chip.RectSize.X, 2, c => WorldTextFont.WorldAdvance(font, 28, 0.01f, c));
        var lines = wrapped.Split('\n');
        Assert.Equal(2, lines.Length);
        Assert.Equal(lines[0] + joint + lines[1], chip.Label!.Text);
        // The label must be a prefix of the suggestion. That rules out a space added between
        // Chinese characters as well as one lost between English words.
        Assert.StartsWith(chip.Label.Text, text);
    }

    [Fact]
    public void SuggestionsArrivingOutsideIdleAreNotShown()
    {
        using var rig = new HudRig();
        rig.App.DebugForceState(ChatState.Speaking);
        // Calls the HUD's handler directly, so its own check of the state is tested whatever the
        // controller would pass on.
        rig.Hud.OnSuggestions(new List<string> { "a" }, 0);
        rig.Step();
        Assert.Empty(rig.ShownChips);
    }

    [Fact]
    public void ClickingAChipSubmitsItsText()
    {
        using var rig = new HudRig();
        rig.Listener.OnSuggestionsReceived(new List<string> { "附近有什么好吃的？", "明天会下雨吗？" }, -1);
        var chip = rig.ShownChips.ElementAt(1);
        rig.MouseDown(rig.ScreenOf(chip));
        Assert.True(chip.IsPressed);
        // The press only marks the chip; nothing is sent until the release. The submitted text
        // then becomes the caption at once, and the move to Processing hides the chips.
        Assert.Empty(rig.Controller.Net.TextChats);
        rig.MouseUp(rig.ScreenOf(chip));
        Assert.Equal("明天会下雨吗？", rig.Controller.Net.TextChats.Single().Text);
        Assert.Equal(ChatState.Processing, rig.App.CurrentState);
        Assert.Empty(rig.ShownChips);
        Assert.Equal("明天会下雨吗？", rig.Caption);
    }

    /// <summary>
    /// The offset is split 0.6 and 0.8, so its length is exactly the given number of pixels: 47
    /// becomes (28.2, 37.6). A shift of 47 still counts as a tap and 60 does not, so the limit lies
    /// between them.
    /// </summary>
    [Theory]
    [InlineData(10f, true)]
    [InlineData(47f, true)]
    [InlineData(60f, false)]
    public void ATapOnTheCharacterSendsABodyTouchUnlessItMoved(float moved, bool sent)
    {
        using var rig = new HudRig();
        var picker = new SceneObject("Character").AddComponent<FakeBodyPicker>();
        var at = new Vector2(640, 420);
        rig.MouseDown(at);
        rig.Input.MoveMouse(at + new Vector2(moved * 0.6f, moved * 0.8f));
        rig.Step();
        rig.MouseUp(at + new Vector2(moved * 0.6f, moved * 0.8f));
        // The picker is asked once whether or not the tap is sent, so moving too far suppresses
        // the message and not the pick.
        Assert.Equal(1, picker.Picks);
        Assert.Equal(sent ? 1 : 0, rig.Controller.Net.TextChats.Count);
        if (sent) Assert.Equal(ChatState.Processing, rig.App.CurrentState);
    }

    [Fact]
    public void ATapOnACardIsNoBodyTouch()
    {
        using var rig = new HudRig();
        var picker = new SceneObject("Character").AddComponent<FakeBodyPicker>();
        rig.Click(rig.VisiblePart(rig.SettingsCard));
        // The fake picker answers for every point of the screen, so zero picks means that a hit on
        // a card stops the search before the character is asked.
        Assert.Equal(0, picker.Picks);
        Assert.Empty(rig.Controller.Net.TextChats);
    }

    [Fact]
    public void TheSettingsCardOpensThePanelWhichTakesThePointer()
    {
        using var rig = new HudRig(new FakeSettingsPanel());
        var panel = rig.Panel!;
        rig.Click(rig.VisiblePart(rig.SettingsCard));
        Assert.True(panel.IsOpen);
        // The cards are hidden by the frame after the panel opens, and the same update hands the
        // panel its area.
        rig.Step();
        Assert.False(rig.Talk.SceneObject.ActiveSelf);
        Assert.False(rig.Mode.SceneObject.ActiveSelf);
        Assert.True(panel.Layouts > 0);
        var (bl, tr) = panel.LastLayout;
        // The corners lie on opposite sides of the HUD's origin and on its plane (z of 0), so the
        // panel is laid out in HUD space around the centre.
        Assert.True(bl.X < 0 && bl.Y < 0 && tr.X > 0 && tr.Y > 0);
        Assert.Equal(0f, bl.Z, 1e-4f);

        // While the panel is open it receives the pointer's down and up itself, and the HUD must
        // not also treat the click as a tap of its own.
        rig.Click(new Vector2(100, 100));
        Assert.Contains(panel.Pointer, p => p.Down && p.Screen == new Vector3(100, 100, 0));
        Assert.Contains(panel.Pointer, p => p.Up);
        Assert.Empty(rig.Controller.Net.TextChats);

        panel.Close();
        rig.Step();
        Assert.True(rig.Talk.SceneObject.ActiveSelf);
        Assert.True(rig.SettingsCard.SceneObject.ActiveSelf);
    }

    [Fact]
    public void OpeningTheSettingsPanelWhileHoldingEndsThePushToTalkTurn()
    {
        using var rig = new HudRig(new FakeSettingsPanel());
        rig.MouseDown(rig.ScreenOf(rig.Talk));
        Assert.Equal(ChatState.Listening, rig.App.CurrentState);
        // The panel is opened behind the HUD's back with the mouse button still down. The HUD must
        // notice it in its next frame and end the turn as a release would, or the recording would
        // go on behind the panel.
        rig.Panel!.Open();
        rig.Step();
        Assert.False(rig.Hud.Holding);
        Assert.Equal(ChatState.Processing, rig.App.CurrentState);
        Assert.False(rig.Talk.VoiceLive);
    }

    [Fact]
    public void WithoutAPanelTheSettingsCardDoesNothing()
    {
        // The rig sets the panel factory to null when it gets no panel, so the HUD has no settings
        // panel to open and the cards stay visible.
        using var rig = new HudRig();
        rig.Click(rig.VisiblePart(rig.SettingsCard));
        Assert.Null(rig.Hud.Settings);
        Assert.True(rig.Talk.SceneObject.ActiveSelf);
        Assert.Equal(ChatState.Idle, rig.App.CurrentState);
    }

    [Fact]
    public void TheMicLevelDrivesTheTalkCardMeterWhileHeld()
    {
        using var rig = new HudRig();
        // A level that arrives while nothing is held must not move the meter. During the hold the
        // same value of 4 gives a target of 0.5, and 100 is clamped to 1.
        rig.Controller.Audio.OnVolumeChanged!(4);
        rig.Step();
        Assert.False(rig.Talk.VoiceLive);
        Assert.Equal(0f, rig.Talk.VoiceTarget);

        rig.MouseDown(rig.ScreenOf(rig.Talk));
        rig.Controller.Audio.OnVolumeChanged!(4);
        rig.Step();
        Assert.True(rig.Talk.VoiceLive);
        Assert.Equal(0.5f, rig.Talk.VoiceTarget, 1e-4f);
        // No level for a while: the meter decays.
        rig.Step(20);
        Assert.True(rig.Talk.VoiceTarget < 0.01f);
        rig.Controller.Audio.OnVolumeChanged!(100);
        rig.Step();
        Assert.Equal(1f, rig.Talk.VoiceTarget, 1e-4f);
    }

    [Fact]
    public void ANarrowSafeAreaFallsBackToTheMiddleOfTheScreen()
    {
        using var rig = new HudRig();
        Screen.SetSize(1281, 720);
        // The safe area is only 300 of 1281 pixels wide and lies at the left edge. Following it
        // would push the cards left, so a talk card at x = 0 shows that the fallback was taken.
        Screen.SafeArea = (0, 0, 300, 720);
        rig.Step();
        var tr = rig.Hud.Transform.InverseTransformPoint(rig.Camera.ViewportToWorldPoint(new Vector3(1, 1, 1.55f)));
        // Only the width is too narrow: 4 … 96 % horizontally, the full height.
        float viewW = 0.92f * 2 * tr.X, viewH = 2 * tr.Y;
        var cards = HudLayout.Cards(viewW, viewH, false, 0, -tr.Y);
        Assert.Equal(0f, rig.Talk.Transform.LocalPosition.X, 1e-4f);
        Assert.Equal(cards.mode_x, rig.Mode.Transform.LocalPosition.X, 1e-4f);
        Assert.Equal(cards.talk_y, rig.Talk.Transform.LocalPosition.Y, 1e-4f);
    }
}
