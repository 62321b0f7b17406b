using VoiceClient.Network;

namespace VoiceClient.UI;

/// <summary>One selectable model or voice: the name shown, the identifier sent, and the option object as the service sent it.</summary>
public sealed class OptionItem
{
    public OptionItem(string name, string value, SettingsMap? raw)
    {
        this.name = name;
        this.value = value;
        this.raw = raw;
    }

    public readonly string name;
    public readonly string value;
    public readonly SettingsMap? raw;

    public override string ToString() => name + " (" + value + ")";
}
