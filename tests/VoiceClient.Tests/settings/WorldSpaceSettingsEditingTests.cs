/*
 * Checks how a settings field is edited, from the tap on its button to the "编辑完成" status. There
 * are two paths: if OnScreenKeyboard.Opener yields a keyboard, the panel copies its text in each
 * frame; if it is null, an edit box takes key and text input through a TextEditBuffer. PanelRig
 * sets the opener to null, so the box is the default here and a keyboard test must install its own
 * opener after building the rig. Input is queued on the rig and takes effect in the next host
 * step. The last tests call the box's size calculations and the buffer directly, without a panel.
 */
using System.Numerics;
using VoiceClient.Engine;
using VoiceClient.Tests.Network;
using VoiceClient.UI;

namespace VoiceClient.Tests.Settings;

/// <summary>
/// The tests replace static state such as the keyboard opener and the clipboard provider, and xUnit
/// does not run tests of one collection in parallel.
/// </summary>
[Collection("Engine")]
public class WorldSpaceSettingsEditingTests
{
    /// <summary>
    /// The test plays the user by setting Text, Done and Canceled; Closed can be set just through
    /// Close, so it shows that the panel dismissed the keyboard.
    /// </summary>
    private sealed class ScriptedKeyboard : IOnScreenKeyboard
    {
        public string Text { get; set; } = "";
        public bool Done { get; set; }
        public bool Canceled { get; set; }
        public bool Closed { get; private set; }
        public void Close() => Closed = true;
    }

    private static LocalHttpServer Silent() => new(_ => null);

    /// <summary>
    /// The wake word is the default arm, here and in FieldValue, so a new EditField value would
    /// silently be treated as the wake word until it gets its own arm.
    /// </summary>
    private static WorldSpaceButton FieldButton(WorldSpaceSettings p, EditField field) => field switch
    {
        EditField.Nick => p.NickButton!,
        EditField.Prompt => p.PromptButton!,
        _ => p.WakeWordButton!,
    };

    private static string FieldValue(WorldSpaceSettings p, EditField field) => field switch
    {
        EditField.Nick => p.Nickname,
        EditField.Prompt => p.Prompt,
        _ => p.WakeWord,
    };

    [Theory]
    [InlineData(EditField.Nick, "编辑我的昵称", false, "User")]
    [InlineData(EditField.Prompt, "编辑提示词", true, "")]
    [InlineData(EditField.WakeWord, "编辑唤醒词", false, "云朵")]
    public void TheOnScreenKeyboardEditsTheFieldUntilItIsDoneOrDismissed(EditField field, string status, bool multiline, string initial)
    {
        using var server = Silent();
        using var rig = new PanelRig(server.BaseUrl);
        var opened = new List<(string Text, bool Multiline)>();
        var keyboard = new ScriptedKeyboard();
        // Records what the panel asked for and starts the keyboard with the field's text, as a
        // real one would. PanelRig.Dispose restores the previous opener.
        OnScreenKeyboard.Opener = (text, ml) => { opened.Add((text, ml)); keyboard.Text = text; return keyboard; };
        rig.Open();
        rig.Tap(FieldButton(rig.Panel, field));
        Assert.Equal(new[] { (initial, multiline) }, opened);
        Assert.Equal(status, rig.Panel.StatusText);

        // Text typed so far reaches the field while the edit is still running, not just at its
        // end.
        keyboard.Text = "小明";
        rig.Host.Step();
        Assert.Equal("小明", FieldValue(rig.Panel, field));
        Assert.Equal(field, rig.Panel.Editing);
        Assert.False(rig.Panel.EditBox?.Visible ?? false);

        keyboard.Text = "小明同学";
        // Cancelling is tried on the prompt and finishing on the other two. Both have the same
        // outcome: the last text is kept, so a cancel does not bring back the old value.
        if (field == EditField.Prompt) keyboard.Canceled = true; else keyboard.Done = true;
        rig.Host.Step();
        Assert.Equal("小明同学", FieldValue(rig.Panel, field));
        Assert.Equal((EditField.None, "编辑完成", true), (rig.Panel.Editing, rig.Panel.StatusText, keyboard.Closed));
        Assert.Null(rig.Panel.Keyboard);
    }

    /// <summary>Starts editing the field through its button with no on-screen keyboard, and runs the first pass.</summary>
    private static PanelRig EditInBox(LocalHttpServer server, EditField field)
    {
        // The caller owns the returned rig and must dispose it. The step after the tap is what
        // makes the box visible.
        var rig = new PanelRig(server.BaseUrl);
        rig.Open();
        rig.Tap(FieldButton(rig.Panel, field));
        rig.Host.Step();
        Assert.True(rig.Panel.EditBox!.Visible);
        return rig;
    }

    /// <summary>
    /// This method hides the enum of the same name inside the class, which is why callers write
    /// VoiceClient.Engine.Key in full. Press and release get a frame each, so repeated calls count
    /// as separate strokes.
    /// </summary>
    private static void Key(PanelRig rig, Key key)
    {
        rig.Input.Press(key);
        rig.Host.Step();
        rig.Input.Release(key);
        rig.Host.Step();
    }

    [Fact]
    public void WithoutAKeyboardTheEditBoxTakesTypedChineseAndTheEditingKeys()
    {
        using var server = Silent();
        using var rig = EditInBox(server, EditField.Nick);
        Assert.Equal("我的昵称", rig.Panel.EditBox!.TitleText!.Text);
        for (int i = 0; i < 4; i++) Key(rig, VoiceClient.Engine.Key.Backspace); // "User"
        rig.Input.Type("你好");
        rig.Host.Step();
        Assert.Equal("你好", rig.Panel.Nickname);
        Assert.Equal("你好", rig.Panel.NickButton!.Label!.Text);

        // Left puts the caret between the two characters, giving "你们好", and Home puts the emoji in
        // front. One Backspace then removes the whole emoji, although it is two UTF-16 units; half
        // of it left behind would be invalid text.
        Key(rig, VoiceClient.Engine.Key.Left);
        rig.Input.Type("们");
        rig.Host.Step();
        Key(rig, VoiceClient.Engine.Key.Home);
        rig.Input.Type("😀");
        rig.Host.Step();
        Assert.Equal("😀你们好", rig.Panel.Nickname);
        Key(rig, VoiceClient.Engine.Key.Backspace);
        Key(rig, VoiceClient.Engine.Key.End);
        Key(rig, VoiceClient.Engine.Key.Backspace);
        Assert.Equal("你们", rig.Panel.Nickname);

        Key(rig, VoiceClient.Engine.Key.Enter);
        Assert.Equal((EditField.None, "编辑完成", false), (rig.Panel.Editing, rig.Panel.StatusText, rig.Panel.EditBox.Visible));
        Assert.Equal("你们", rig.Panel.Nickname);
    }

    [Fact]
    public void ThePromptTakesLineBreaksAndFinishesOnControlEnter()
    {
        using var server = Silent();
        using var rig = EditInBox(server, EditField.Prompt);
        rig.Input.Type("第一行");
        rig.Host.Step();
        Key(rig, VoiceClient.Engine.Key.Enter);
        rig.Input.Type("第二行");
        rig.Host.Step();
        Assert.Equal("第一行\n第二行", rig.Panel.Prompt);
        Assert.Equal(EditField.Prompt, rig.Panel.Editing);

        // Control stays down while Enter is pressed; plain Enter above added a line break instead
        // of finishing.
        rig.Input.Press(VoiceClient.Engine.Key.LeftControl);
        Key(rig, VoiceClient.Engine.Key.Enter);
        Assert.Equal(EditField.None, rig.Panel.Editing);
        Assert.Equal("第一行\n第二行", rig.Panel.PromptValueText!.Text);
    }

    [Theory]
    [InlineData(EditField.Nick, "云朵 说")]
    [InlineData(EditField.Prompt, "云朵\n说")]
    public void ControlVPastesTheClipboardWithLineBreaksFittedToTheField(EditField field, string expected)
    {
        var saved = Clipboard.Provider;
        try
        {
            Clipboard.Provider = new MemoryClipboard();
            Clipboard.SetText("云朵\r\n说");
            using var server = Silent();
            using var rig = EditInBox(server, field);
            // Empties the field so that just the pasted text remains. The second argument repeats
            // the field's own mode: a multi-line buffer turns CR LF into one line feed, a
            // single-line buffer into one space.
            rig.Panel.EditBox!.Buffer.Reset("", field == EditField.Prompt);
            rig.Input.Press(VoiceClient.Engine.Key.LeftControl);
            rig.Input.Type("v"); // what a backend might still deliver with Control held
            // The "v" queued above must be swallowed while Control is held, or the result would
            // contain it next to the pasted text.
            Key(rig, VoiceClient.Engine.Key.V);
            Assert.Equal(expected, FieldValue(rig.Panel, field));
        }
        finally { Clipboard.Provider = saved; }
    }

    [Fact]
    public void TheDoneButtonAndEscapeEndTheEdit()
    {
        using var server = Silent();
        using var rig = EditInBox(server, EditField.WakeWord);
        var done = rig.Panel.EditBox!.DoneButton!;
        Assert.Equal("完成", done.Label!.Text);
        var at = rig.Camera.WorldToScreenPoint(done.Transform.Position);
        rig.Input.MoveMouse(new Vector2(at.X, at.Y));
        rig.Input.SetMouseButton(0, true);
        rig.Host.Step();
        // The press alone does not finish the edit; it ends when the mouse button is released over
        // Done.
        Assert.Equal(EditField.WakeWord, rig.Panel.Editing);
        rig.Input.SetMouseButton(0, false);
        rig.Host.Step();
        Assert.Equal((EditField.None, "编辑完成"), (rig.Panel.Editing, rig.Panel.StatusText));

        rig.Tap(rig.Panel.WakeWordButton!);
        rig.Host.Step();
        Key(rig, VoiceClient.Engine.Key.Escape);
        Assert.Equal(EditField.None, rig.Panel.Editing);
    }

    [Fact]
    public void AHeldBackspaceRepeatsAfterADelay()
    {
        using var server = Silent();
        using var rig = EditInBox(server, EditField.Prompt);
        rig.Panel.EditBox!.Buffer.Reset(new string('x', 40), false);
        rig.Input.Press(VoiceClient.Engine.Key.Backspace);
        rig.Host.Step();
        Assert.Equal(39, rig.Panel.Prompt.Length);
        // One character goes at once, and 0.4 s is still inside the delay, so the count must not
        // change.
        rig.Host.RunFor(0.4);
        Assert.Equal(39, rig.Panel.Prompt.Length);
        rig.Host.RunFor(0.25); // past the 0.45 s delay, then one per 0.04 s (one a frame at most)
        // About 0.2 s of repeating at 0.04 s makes some five deletions; the range of 4 to 7 allows
        // for the 0.02 s frames.
        Assert.InRange(rig.Panel.Prompt.Length, 39 - 7, 39 - 4);
        rig.Input.Release(VoiceClient.Engine.Key.Backspace);
        rig.Host.Step();
        int left = rig.Panel.Prompt.Length;
        rig.Host.RunFor(1);
        Assert.Equal(left, rig.Panel.Prompt.Length);
    }

    [Fact]
    public void ClosingThePanelEndsTheEditAndHidesTheBox()
    {
        using var server = Silent();
        using var rig = EditInBox(server, EditField.Nick);
        rig.Panel.Close();
        rig.Host.Step();
        Assert.Equal(EditField.None, rig.Panel.Editing);
        Assert.False(rig.Panel.EditBox!.Visible);
    }

    /// <summary>
    /// The rows agree with height / 28, rounded and kept between 22 and 34: 700 / 28 = 25, while
    /// 2400 and 300 hit the limits.
    /// </summary>
    [Theory]
    [InlineData(2400, 34)]
    [InlineData(700, 25)]
    [InlineData(300, 22)]
    [InlineData(742, 26)] // 26.5 rounds to even
    public void TheEditBoxFontFollowsTheScreenHeight(int height, int size) =>
        Assert.Equal(size, SettingsEditBox.EditorFontSize(height));

    [Fact]
    public void TheEditBoxGeometryFollowsTheScreen()
    {
        var g = SettingsEditBox.Geometry(1280, 720, prompt: true);
        // The field is centred, (1280 - 720) / 2 = 280, and starts at 16% of the height. Done sits
        // 12 below it, 115.2 + 273.6 + 12 = 400.8, and the box ends 12 below Done. On the narrow
        // screen the field shrinks to leave 28 on either side.
        Assert.Equal(new GuiRect(280, 115.2f, 720, 273.6f), g.Field);
        Assert.Equal(new GuiRect(268, 71.2f, 744, 381.6f), g.Box);
        Assert.Equal(new GuiRect(280, 400.8f, 720, 40), g.Done);
        var nick = SettingsEditBox.Geometry(400, 300, prompt: false);
        Assert.Equal(new GuiRect(28, 48, 344, 48), nick.Field);
        Assert.Equal(new GuiRect(28, 12, 344, 28), nick.Title);
    }

    [Fact]
    public void TheBufferMovesBetweenLinesKeepingTheColumn()
    {
        var b = new TextEditBuffer();
        b.Reset("abcd\nxy\n12345", multiline: true);
        // The caret starts at the end, column 5. "xy" is shorter, so it lands on column 2, and
        // that column is then kept: the next move up gives 2 rather than the end of "abcd".
        b.LineUp();
        Assert.Equal(7, b.Caret); // end of "xy"
        b.LineUp();
        Assert.Equal(2, b.Caret);
        b.LineDown();
        b.LineDown();
        Assert.Equal(10, b.Caret);
        b.Home();
        Assert.Equal(8, b.Caret);
        b.Insert("\t\u0007");
        // A tab is inserted as one space and the control character is dropped.
        Assert.Equal("abcd\nxy\n 12345", b.Text);
    }
}
