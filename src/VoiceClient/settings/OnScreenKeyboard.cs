namespace VoiceClient.UI;

/// <summary>A platform's on-screen keyboard while it is up: its text, and whether the user finished or dismissed it.</summary>
public interface IOnScreenKeyboard
{
    string Text { get; }
    bool Done { get; }
    bool Canceled { get; }
    /// <summary>Takes the keyboard down.</summary>
    void Close();
}

/// <summary>
/// Opens the platform's on-screen keyboard: default layout, autocorrection on, not secure, no alert,
/// no placeholder, no length limit. The desktop has none, so there <see cref="Open"/> gives null and the
/// panel edits in its own edit box read from the physical keyboard.
/// </summary>
public static class OnScreenKeyboard
{
    /// <summary>The platform's keyboard (text, multi-line) → keyboard; null where there is none.</summary>
    public static Func<string, bool, IOnScreenKeyboard?>? Opener { get; set; }

    public static IOnScreenKeyboard? Open(string text, bool multiline) => Opener?.Invoke(text ?? "", multiline);
}
