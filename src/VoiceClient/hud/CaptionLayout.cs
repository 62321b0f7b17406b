namespace VoiceClient.UI;

/// <summary>Where the HUD's top bar, status dot and caption go, in HUD units.</summary>
public struct CaptionLayout
{
    /// <summary>Position of the caption bar, that is of the status dot's row.</summary>
    public float barX, barY;
    /// <summary>Caption text offset from the bar.</summary>
    public float capLocalX, capLocalY;
    public float dotLocalY;
    /// <summary>How wide the caption may run.</summary>
    public float maxWidth;
    public float lineH;
}
