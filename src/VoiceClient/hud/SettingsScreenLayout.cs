/*
 * Carries the finished geometry of the settings panel as plain floats, four per rectangle, and
 * hands each group out as a LayoutRect built on demand. No arithmetic happens here, so whoever
 * fills the fields decides every position. As a struct it is copied on assignment: a change to one
 * copy does not reach another. In a default value each rectangle has zero size and sits at the
 * panel centre.
 */
namespace VoiceClient.UI;

/// <summary>The settings panel's rectangles (centres and sizes relative to the panel centre) and label rows, in HUD units.</summary>
public struct SettingsScreenLayout
{
    /// <summary>
    /// x and y are the centre, not a corner: with panel_x 0 and panel_w 2, LayoutRect.Left gives
    /// -1.
    /// </summary>
    public float panel_x, panel_y, panel_w, panel_h;
    public float close_x, close_y, close_w, close_h;
    public float llmPrev_x, llmPrev_y, llmPrev_w, llmPrev_h;
    public float llmNext_x, llmNext_y, llmNext_w, llmNext_h;
    public float voicePrev_x, voicePrev_y, voicePrev_w, voicePrev_h;
    public float voiceNext_x, voiceNext_y, voiceNext_w, voiceNext_h;
    public float nickField_x, nickField_y, nickField_w, nickField_h;
    public float promptBox_x, promptBox_y, promptBox_w, promptBox_h;
    public float memToggle_x, memToggle_y, memToggle_w, memToggle_h;
    public float lockToggle_x, lockToggle_y, lockToggle_w, lockToggle_h;
    public float wakeToggle_x, wakeToggle_y, wakeToggle_w, wakeToggle_h;
    public float transportToggle_x, transportToggle_y, transportToggle_w, transportToggle_h;
    public float wakeField_x, wakeField_y, wakeField_w, wakeField_h;
    public float clear_x, clear_y, clear_w, clear_h;
    public float save_x, save_y, save_w, save_h;
    /// <summary>
    /// These have no LayoutRect view and are read directly as single floats.
    /// </summary>
    public float left, contentWidth, titleY, statusY, llmLabelY, voiceLabelY, nickLabelY, promptLabelY;
    public float memLabelY, lockLabelY, lockHintY, wakeLabelY, wakeWordLabelY, transportLabelY, transportHintY, hintWidth;

    /// <summary>
    /// Each read builds a new LayoutRect, so a changed field shows in the next read. The arguments
    /// must stay in the order x, y, w, h, since all are floats and the compiler cannot catch a
    /// swap.
    /// </summary>
    public readonly LayoutRect Panel => new(panel_x, panel_y, panel_w, panel_h);
    public readonly LayoutRect Close => new(close_x, close_y, close_w, close_h);
    public readonly LayoutRect LlmPrev => new(llmPrev_x, llmPrev_y, llmPrev_w, llmPrev_h);
    public readonly LayoutRect LlmNext => new(llmNext_x, llmNext_y, llmNext_w, llmNext_h);
    public readonly LayoutRect VoicePrev => new(voicePrev_x, voicePrev_y, voicePrev_w, voicePrev_h);
    public readonly LayoutRect VoiceNext => new(voiceNext_x, voiceNext_y, voiceNext_w, voiceNext_h);
    public readonly LayoutRect NickField => new(nickField_x, nickField_y, nickField_w, nickField_h);
    public readonly LayoutRect PromptBox => new(promptBox_x, promptBox_y, promptBox_w, promptBox_h);
    public readonly LayoutRect MemToggle => new(memToggle_x, memToggle_y, memToggle_w, memToggle_h);
    public readonly LayoutRect LockToggle => new(lockToggle_x, lockToggle_y, lockToggle_w, lockToggle_h);
    public readonly LayoutRect WakeToggle => new(wakeToggle_x, wakeToggle_y, wakeToggle_w, wakeToggle_h);
    public readonly LayoutRect TransportToggle => new(transportToggle_x, transportToggle_y, transportToggle_w, transportToggle_h);
    public readonly LayoutRect WakeField => new(wakeField_x, wakeField_y, wakeField_w, wakeField_h);
    public readonly LayoutRect Clear => new(clear_x, clear_y, clear_w, clear_h);
    public readonly LayoutRect Save => new(save_x, save_y, save_w, save_h);
}
