namespace VoiceClient.Engine;

/// <summary>Where clipboard text comes from: the window backend's system clipboard, or memory.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>A clipboard of its own (headless runs, tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string text = "";
    public string GetText() => text;
    public void SetText(string value) => text = value ?? "";
}

/// <summary>The clipboard's text. Main thread only (the system clipboard must be used from the window's thread).</summary>
public static class Clipboard
{
    private static IClipboard provider = new MemoryClipboard();

    public static IClipboard Provider
    {
        get => provider;
        set => provider = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The clipboard's text; empty when it holds none or cannot be read.</summary>
    public static string GetText()
    {
        try { return provider.GetText() ?? ""; }
        catch (Exception e)
        {
            Log.Warning("[Clipboard] read failed: " + e.Message);
            return "";
        }
    }

    public static void SetText(string text)
    {
        try { provider.SetText(text ?? ""); }
        catch (Exception e) { Log.Warning("[Clipboard] write failed: " + e.Message); }
    }
}
