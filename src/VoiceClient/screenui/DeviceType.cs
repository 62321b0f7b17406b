/*
 * Names the three screen classes LayoutManager picks a layout by.
 */
namespace VoiceClient.UI;

public enum DeviceType
{
    Phone = 0,
    Tablet = 1,
    TV = 2,
}
