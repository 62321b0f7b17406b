namespace VoiceClient.UI;

/// <summary>A rectangle on the HUD plane given by its centre and size.</summary>
public readonly record struct LayoutRect(float x, float y, float w, float h)
{
    public float Left => x - w / 2;
    public float Bottom => y - h / 2;
    public float Top => y + h / 2;
}
