using System.Numerics;
using VoiceClient.Engine;

namespace VoiceClient.UI;

/// <summary>
/// Names the part of the character under a screen point (the body-touch sensor); the HUD asks the first
/// one in the scene when a tap misses its cards.
/// </summary>
public interface IBodyRegionPicker
{
    /// <summary>The region name, or null/empty when the point misses the character.</summary>
    string? PickRegion(Camera cam, Vector3 screenPoint);
}
