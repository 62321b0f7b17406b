/*
 * Checks that successive Escape presses act one layer at a time: the first ends the nickname edit,
 * the second closes the panel and the third sets Application.IsQuitting.
 */
using VoiceClient.App;
using VoiceClient.Engine;
using VoiceClient.Tests.Network;
using VoiceClient.UI;

namespace VoiceClient.Tests.Settings;

[Collection("Engine")]
public class EscapeKeyTests
{
    /// <summary>
    /// Press and release take a frame each, so the next call is seen as a new key press.
    /// </summary>
    private static void Escape(PanelRig rig)
    {
        rig.Input.Press(Key.Escape);
        rig.Host.Step();
        rig.Input.Release(Key.Escape);
        rig.Host.Step();
    }

    [Fact]
    public void EscapeFinishesTheEditThenClosesThePanelThenEndsTheRun()
    {
        using var server = new LocalHttpServer(_ => null);
        using var rig = new PanelRig(server.BaseUrl);
        new SceneObject("EscapeKey").AddComponent<EscapeKey>();
        rig.Open();
        rig.Tap(rig.Panel.NickButton!);
        rig.Host.Step();
        Assert.Equal(EditField.Nick, rig.Panel.Editing);

        Escape(rig);
        Assert.Equal((EditField.None, true, false), (rig.Panel.Editing, rig.Panel.IsOpen, Application.IsQuitting));
        Escape(rig);
        Assert.Equal((false, false), (rig.Panel.IsOpen, Application.IsQuitting));
        Escape(rig);
        Assert.True(Application.IsQuitting);
    }
}
