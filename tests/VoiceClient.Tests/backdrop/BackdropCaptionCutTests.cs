/*
 * Plays an answer through a ControllerRig, lets the user talk over it, and checks whether the wall
 * caption loses the sentence or goes on typing it. A second test feeds the caption directly with
 * characters that take surrogate pairs. Each test needs a screen size and a camera before it
 * creates the caption.
 */
using VoiceClient.Engine;
using VoiceClient.Tests.Core.Fakes;
using VoiceClient.UI;

namespace VoiceClient.Tests.Backdrop;

/// <summary>The wall caption of an answer cut off in hands-free mode, and of texts beyond the basic plane.</summary>
[Collection("Engine")]
public class BackdropCaptionCutTests
{
    private const string Sentence = "今天上海多云气温十八度适合出门散步我们一起去江边走走吧好不好";

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ConfirmedBargeInClearsTheCutSentenceAVetoKeepsIt(bool confirmed)
    {
        using var rig = new ControllerRig();
        Screen.SetSize(1280, 720);
        BackdropScope.CreateCamera();
        var caption = BackdropCaption.Ensure();
        // BackdropTime is reached statically, so it is reset even when an assertion fails, or its
        // state would leak into later tests.
        try
        {
            rig.Step();
            rig.EnterRealtime();
            rig.Audio.RaiseSpeechStart();
            rig.Audio.RaiseVadEnd();
            int tid = rig.App.ActiveTalkId;
            rig.AudioPacket(tid, 0);
            rig.Net.DeliverSentence(tid, 0, Sentence);
            rig.Audio.RaiseSentenceStart(0, tid);
            rig.RunFor(0.3);
            Assert.True(caption.IsTyping);

            rig.Audio.RaiseLocalBargeIn(); // the user talks over it
            rig.RunFor(0.3);
            Assert.True(caption.Shown.Length > 5); // held, not yet cut
            // The active talk id is read again instead of reusing tid, so the confirmation goes to
            // the talk that is active after the barge-in.
            if (confirmed) rig.Net.DeliverBargeConfirmed(rig.App.ActiveTalkId);
            else
            {
                rig.Audio.RaiseVadEnd();
                rig.RunFor(3.2); // no confirmation: vetoed, the answer goes on
            }
            rig.RunFor(0.5);
            Assert.Equal(confirmed, caption.Shown.Length == 0);
            // After a veto the sentence may still be typing or may already be complete; both count
            // as kept.
            Assert.Equal(!confirmed, caption.IsTyping || caption.Shown == Sentence);
        }
        finally { BackdropTime.Reset(); }
    }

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
            // Distinct keeps the order of first appearance, so this checks the sequence too. No
            // empty string occurs, because the first frame already shows a character.
            Assert.Equal(new[] { "好", "好😀", "好😀𠀋", text }, shown.Distinct());
        }
        finally { BackdropTime.Reset(); }
    }
}
