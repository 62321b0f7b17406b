namespace VoiceClient.Engine;

/// <summary>
/// Makes every renderer below this object sort as one unit at this order; inside the group the renderers'
/// own orders apply.
/// </summary>
public sealed class SortingGroup : Component
{
    public int SortingOrder { get; set; }
}
