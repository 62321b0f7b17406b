/*
 * Turns touch or mouse input into card presses, the talk hold and body touches. HandlePointer
 * reads one pointer per frame and hands it to the settings panel while that is open; otherwise it
 * finds the topmost card with HitCard and updates hover and press states. A press that misses the
 * cards can arm a body touch, sent on release if the pointer barely moved. The holding and
 * bodyArmed fields carry a gesture from one frame to the next.
 */
using System.Numerics;
using VoiceClient.Engine;

namespace VoiceClient.UI;

public sealed partial class WorldSpaceHud
{
    /// <summary>A tap that moves further than this between down and up is not a body touch.</summary>
    public const float BodyTapSlopPixels = 48f;

    /// <summary>Reads the pointer (first touch, else the mouse), hit-tests the cards and drives them.</summary>
    private void HandlePointer()
    {
        if (talkBtn == null || modeBtn == null || settingsBtn == null) return;
        Vector3 pos;
        bool held, down, up;
        if (Input.TouchCount > 0)
        {
            var t = Input.GetTouch(0);
            pos = new Vector3(t.Position, 0);
            // True even in the frame the touch ends, so a release is recognised from up.
            held = true;
            down = Input.GetMouseButtonDown(0) || t.Phase == TouchPhase.Began;
            up = Input.GetMouseButtonUp(0) || t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
        }
        else
        {
            pos = new Vector3(Input.MousePosition, 0);
            held = Input.GetMouseButton(0);
            down = Input.GetMouseButtonDown(0);
            up = Input.GetMouseButtonUp(0);
        }

        if (settings != null && settings.IsOpen)
        {
            // The panel takes over the pointer, so a running hold is ended here before the talk
            // card stops receiving input.
            if (holding) ReleaseTalk();
            if (cam != null) settings.HandlePointer(cam, pos, down, up);
            return;
        }

        var hit = HitCard(pos);

        // The body is tested only in the frame a press begins, and only if no card is under it.
        if (down && hit == null && !holding)
        {
            string? region = PickBodyRegion(pos);
            if (!string.IsNullOrEmpty(region))
            {
                bodyArmed = true;
                bodyRegion = region;
                bodyDownScreen = pos;
            }
        }
        // Comes after the arming step, so a press and release within one frame still counts as a
        // tap.
        if (bodyArmed)
        {
            if (holding || (down && hit != null)) DisarmBody();
            else if (up)
            {
                if (Vector3.Distance(pos, bodyDownScreen) < BodyTapSlopPixels) App?.SubmitBodyTouch(bodyRegion);
                DisarmBody();
            }
        }

        foreach (var chip in sugBtns) chip?.NotifyHover(chip == hit);
        talkBtn.NotifyHover(talkBtn == hit);
        modeBtn.NotifyHover(modeBtn == hit);
        settingsBtn.NotifyHover(settingsBtn == hit);

        if (down && hit == talkBtn && !holding)
        {
            // Set even when the card is not interactable, in which case only the press
            // notification is left out.
            holding = true;
            if (talkBtn.Interactable) talkBtn.NotifyPress(true);
        }
        else if (holding && (!held || up)) ReleaseTalk();

        // Talk is excluded because its press is handled above as a hold.
        if (down && !holding && hit != null && hit != talkBtn && hit.Interactable) hit.NotifyPress(true);

        if (up)
        {
            // A click fires on release wherever the pointer is, once the card was pressed.
            modeBtn.NotifyPress(false);
            settingsBtn.NotifyPress(false);
            foreach (var chip in sugBtns) chip?.NotifyPress(false);
        }
    }

    /// <summary>The topmost card under the pointer; the talk card's target is enlarged.</summary>
    private WorldSpaceButton? HitCard(Vector3 pos)
    {
        // Chips are tested first and the mode card last, which matters only for equal drawing
        // orders. With the orders given in Build, a chip at 50 beats the talk card at 36.
        WorldSpaceButton? hit = null;
        foreach (var chip in sugBtns) Consider(ref hit, chip, pos, 1f);
        Consider(ref hit, talkBtn, pos, 1.18f);
        Consider(ref hit, settingsBtn, pos, 1f);
        Consider(ref hit, modeBtn, pos, 1f);
        return hit;
    }

    private void Consider(ref WorldSpaceButton? hit, WorldSpaceButton? card, Vector3 pos, float pad)
    {
        if (card == null || !card.ContainsScreen(cam, pos, pad)) return;
        // Highest drawing order wins; a later test wins a tie.
        if (hit == null || card.SortOrder >= hit.SortOrder) hit = card;
    }

    /// <summary>
    /// Sliding off the card does not lead here; only the pointer's release or the opening of the
    /// panel does.
    /// </summary>
    private void ReleaseTalk()
    {
        holding = false;
        talkBtn?.NotifyPress(false);
    }

    private void DisarmBody()
    {
        bodyArmed = false;
        bodyRegion = "";
    }

    /// <summary>
    /// Looks the picker up in the scene for each press. Null means no camera, no picker or no
    /// region.
    /// </summary>
    private string? PickBodyRegion(Vector3 pos)
    {
        if (cam == null) return null;
        return SceneObject.FindFirst<IBodyRegionPicker>()?.PickRegion(cam, pos);
    }
}
