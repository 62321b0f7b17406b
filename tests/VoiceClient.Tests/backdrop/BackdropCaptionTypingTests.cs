/*
 * Types a text holding two surrogate pairs and records what the caption shows after each of 60
 * frames, to check that a pair appears in one step and never by halves.
 */
using VoiceClient.Engine;
using VoiceClient.Tests.Core.Fakes;
using VoiceClient.UI;

namespace VoiceClient.Tests.Backdrop;

/// <summary>The wall caption's typewriter on texts beyond the basic plane.</summary>
[Collection("Engine")]
public class BackdropCaptionTypingTests
{
    [Fact]
    public void EmojiAreTypedWholeNeverAsHalfASurrogatePair()
    {
        using var rig = new ControllerRig();
        Screen.SetSize(1280, 720);
        BackdropScope.CreateCamera();
        var caption = BackdropCaption.Ensure();
        try
        {
            rig.Step();
            const string text = "好😀𠀋！";
            caption.OnText(false, text, 50, 0);
            var shown = new List<string>();
            for (int i = 0; i < 60; i++)
            {
                rig.Step();
                shown.Add(caption.Shown);
            }
            Assert.All(shown, s => Assert.False(s.Length > 0 && char.IsHighSurrogate(s[^1]), $"\"{s}\" ends inside a pair"));
            // Distinct keeps first-seen order, so this is the typing sequence; its lengths in
            // UTF-16 units are 1, 3, 5 and 6.
            Assert.Equal(new[] { "好", "好😀", "好😀𠀋", text }, shown.Distinct());
        }
        finally { BackdropTime.Reset(); }
    }
}
