namespace VoiceClient.UI;

/// <summary>The three action cards fanned like held cards: centres, sizes, angles (degrees about the view axis) and drawing orders.</summary>
public struct CardFanLayout
{
    public float talk_x, talk_y, talk_w, talk_h;
    public float mode_x, mode_y, mode_w, mode_h;
    public float settings_x, settings_y, settings_w, settings_h;
    public float talkAngle, modeAngle, settingsAngle;
    public int talkSort, modeSort, settingsSort;

    public readonly LayoutRect Talk => new(talk_x, talk_y, talk_w, talk_h);
    public readonly LayoutRect Mode => new(mode_x, mode_y, mode_w, mode_h);
    public readonly LayoutRect Settings => new(settings_x, settings_y, settings_w, settings_h);
}
