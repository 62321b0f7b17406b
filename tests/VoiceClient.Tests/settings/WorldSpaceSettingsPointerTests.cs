/*
 * Drives the settings panel with simulated pointer input through PanelRig and checks how the
 * buttons, labels and panel state respond. Each panel test starts a loopback server whose handler
 * returns null, builds the rig on its address and opens the panel, then taps buttons or calls
 * HandlePointer with a screen position. Where a test needs model options, it hands parsed JSON
 * straight to ApplyFetched instead of waiting for a reply. The two theories at the end call the
 * text-shortening helpers directly, without a panel.
 */
using System.Numerics;
using VoiceClient.Core;
using VoiceClient.Tests.Network;
using VoiceClient.UI;

namespace VoiceClient.Tests.Settings;

/// <summary>
/// xUnit runs the classes of one collection one after another; that matters here because the tests
/// reach the shared UserManager.Instance.
/// </summary>
[Collection("Engine")]
public class WorldSpaceSettingsPointerTests
{
    private static LocalHttpServer Silent() => new(_ => null);

    [Fact]
    public void APressFollowedByAReleaseElsewhereStillClicksTheButton()
    {
        // Declared before the rig so that it is disposed after it: using declarations unwind in
        // reverse order.
        using var server = Silent();
        using var rig = new PanelRig(server.BaseUrl);
        rig.Open();
        var mem = rig.Panel.MemoryButton!;
        // The two flags mark a press and a release. The press only arms the button; the toggle is
        // checked after the release.
        Assert.True(rig.Panel.HandlePointer(rig.Camera, rig.ScreenOf(mem), true, false));
        Assert.True(mem.IsPressed);
        // The release point lies off the button, yet it is still handled and completes the click,
        // so a pointer that drifts during a press loses nothing.
        Assert.True(rig.Panel.HandlePointer(rig.Camera, new Vector3(1, 1, 0), false, true));
        Assert.False(mem.IsPressed);
        Assert.True(rig.Panel.MemoryOn);
        Assert.Equal(("开", VoiceClient.UI.WorldSpaceButton.Green), (mem.Label!.Text, mem.BaseColor));
    }

    [Fact]
    public void OfOverlappingButtonsTheHigherSortOrderTakesThePress()
    {
        using var server = Silent();
        using var rig = new PanelRig(server.BaseUrl);
        rig.Open();
        var save = rig.Panel.SaveButton!;
        var close = rig.Panel.CloseButton!;
        // Lays the close button exactly over the save button, so one screen point hits both and
        // only their order can decide which reacts.
        close.SetCard(save.Transform.LocalPosition, save.RectSize, 0, -1);
        rig.Panel.HandlePointer(rig.Camera, rig.ScreenOf(save), false, false);
        Assert.True(close.IsHovering);
        Assert.False(save.IsHovering);
        rig.Tap(save);
        // The tap was aimed at the save button's position, so a closed panel proves that the close
        // button took it.
        Assert.False(rig.Panel.IsOpen);
        Assert.False(rig.Panel.Busy); // no save was started
    }

    [Fact]
    public void HoverFollowsThePointerAndOnlyTheButtonUnderItLightsUp()
    {
        using var server = Silent();
        using var rig = new PanelRig(server.BaseUrl);
        rig.Open();
        var next = rig.Panel.Buttons.Single(b => b.Name == "LlmNext");
        rig.Panel.HandlePointer(rig.Camera, rig.ScreenOf(next), false, false);
        // Comparing the whole list of hovered names also fails if a second button lights up.
        Assert.Equal(new[] { "LlmNext" }, rig.Panel.Buttons.Where(b => b.IsHovering).Select(b => b.Name));
        rig.Panel.HandlePointer(rig.Camera, new Vector3(1, 1, 0), false, false);
        Assert.DoesNotContain(rig.Panel.Buttons, b => b.IsHovering);
    }

    [Fact]
    public void WhileAFieldIsEditedTapsOnThePanelDoNothingAndAClosedPanelLetsThePointerGo()
    {
        using var server = Silent();
        using var rig = new PanelRig(server.BaseUrl);
        rig.Open();
        rig.Tap(rig.Panel.PromptButton!);
        Assert.Equal(EditField.Prompt, rig.Panel.Editing);
        rig.Tap(rig.Panel.MemoryButton!);
        rig.Tap(rig.Panel.CloseButton!);
        Assert.False(rig.Panel.MemoryOn);
        Assert.True(rig.Panel.IsOpen);

        // Close is called directly because a tap on the close button is ignored while a field is
        // being edited; it also ends the edit.
        rig.Panel.Close();
        Assert.Equal(EditField.None, rig.Panel.Editing);
        // False tells the caller that the panel did not consume the pointer, even though the point
        // still lies where a button was.
        Assert.False(rig.Panel.HandlePointer(rig.Camera, rig.ScreenOf(rig.Panel.MemoryButton!), true, false));
    }

    [Fact]
    public void OptionButtonsCycleAndWrapAndTogglesFlip()
    {
        using var server = Silent();
        using var rig = new PanelRig(server.BaseUrl);
        rig.Open();
        // The selected model "a" is at index 0 of three, so one step back must wrap to index 2
        // ("C") and one step forward must return to 0.
        rig.Panel.ApplyFetched(VoiceClient.Network.JsonRead.ParseObject("""
            {"llm_options":[{"name":"A","model_name":"a"},{"name":"B","model_name":"b"},{"name":"C","model_name":"c"}],"llm_model":"a"}
            """));
        var prev = rig.Panel.Buttons.Single(b => b.Name == "LlmPrev");
        rig.Tap(prev);
        Assert.Equal(("C", 2), (rig.Panel.LlmValueText!.Text, rig.Panel.LlmIndex));
        rig.Tap(rig.Panel.Buttons.Single(b => b.Name == "LlmNext"));
        Assert.Equal(0, rig.Panel.LlmIndex);
        rig.Tap(rig.Panel.LockButton!);
        Assert.Equal(("开", VoiceClient.UI.WorldSpaceButton.Orange), (rig.Panel.LockButton!.Label!.Text, rig.Panel.LockButton.BaseColor));
        rig.Tap(rig.Panel.LockButton);
        Assert.Equal(("关", VoiceClient.UI.WorldSpaceButton.LBlack), (rig.Panel.LockButton.Label!.Text, rig.Panel.LockButton.BaseColor));
    }

    [Fact]
    public void ShownTextsAreFittedToTheirRoom()
    {
        using var server = Silent();
        using var rig = new PanelRig(server.BaseUrl);
        var user = UserManager.Instance;
        // Ten characters, a newline and nine more make 20. The newline becomes a space and the cut
        // falls after 16, which leaves five characters behind the space, then the ellipsis.
        user.Nickname = "一二三四五六七八九十\n二三四五六七八九十";
        user.LlmModel = "";
        user.TtsVoice = "";
        rig.Open();
        Assert.Equal("—", rig.Panel.LlmValueText!.Text);
        Assert.Equal("一二三四五六七八九十 二三四五六…", rig.Panel.NickButton!.Label!.Text);
        Assert.Equal("点此编辑", rig.Panel.PromptValueText!.Text);

        // Seven characters repeated 20 times give 140, far more than the label can hold, so the
        // name has to be shortened by measured width.
        string wide = string.Concat(Enumerable.Repeat("很长的模型名称", 20));
        rig.Panel.ApplyFetched(VoiceClient.Network.JsonRead.ParseObject("{\"llm_options\":[{\"name\":\"" + wide + "\",\"model_name\":\"w\"}]}"));
        string shown = rig.Panel.LlmValueText.Text;
        Assert.EndsWith("…", shown);
        // Without its last character, the ellipsis, the shown text must be an unaltered prefix of
        // the full name.
        Assert.StartsWith(shown[..^1], wide);
        Assert.True(shown.Length > 5);
    }

    /// <summary>
    /// The limit counts only the characters kept: 16 of 16 stay untouched, while 20 become 16 plus
    /// an ellipsis, 17 in all. Null and empty text turn into a dash.
    /// </summary>
    [Theory]
    [InlineData(null, 16, "—")]
    [InlineData("", 16, "—")]
    [InlineData("a\nb", 16, "a b")]
    [InlineData("0123456789abcdef", 16, "0123456789abcdef")]
    [InlineData("0123456789abcdefXYZ0", 16, "0123456789abcdef…")]
    public void TrimCutsToTheCountWithAnEllipsis(string? s, int n, string expected) =>
        Assert.Equal(expected, WorldSpaceSettings.Trim(s, n));

    /// <summary>
    /// A Chinese character's width here is fontSize × cs / 10, so 30 × 0.0086 / 10 = 0.0258. A
    /// width of 0.1 holds three, meaning two characters and the ellipsis; 0.155 holds all six
    /// (0.1548). In the last case one character needs 0.12 of 0.08, and the ellipsis alone remains.
    /// </summary>
    [Theory]
    [InlineData("", 0.3f, 30, 0.0086f, "—")]
    [InlineData("a\nb", 0.3f, 30, 0.0086f, "a b")]
    [InlineData("abcdefghijklmnopq", 0.05f, 30, 0.0086f, "abcdefghijkl…")] // too narrow to measure: a plain cut at 12
    [InlineData("云朵云朵云朵", 0.1f, 30, 0.0086f, "云朵…")]              // 0.0258 a character, the ellipsis included
    [InlineData("云朵云朵云朵", 0.155f, 30, 0.0086f, "云朵云朵云朵")]
    [InlineData("云朵", 0.08f, 60, 0.02f, "…")]
    public void FitWidthKeepsTheLongestPrefixThatFits(string s, float maxW, int fontSize, float cs, string expected) =>
        Assert.Equal(expected, WorldSpaceSettings.FitWidth(s, maxW, fontSize, cs));
}
