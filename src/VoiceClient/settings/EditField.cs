namespace VoiceClient.UI;

/// <summary>The text field of the settings panel being edited.</summary>
public enum EditField
{
    None = 0,
    Nick = 1,
    Prompt = 2,
    WakeWord = 3,
}
