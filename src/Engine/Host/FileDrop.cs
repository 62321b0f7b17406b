namespace VoiceClient.Engine;

/// <summary>Files dropped on the window, reported by the window backend at the start of a frame. Main thread only.</summary>
public static class FileDrop
{
    public static event Action<IReadOnlyList<string>>? Dropped;

    /// <summary>Delivers one drop to every listener; a failing listener is logged and does not stop the others.</summary>
    public static void Raise(IReadOnlyList<string> paths)
    {
        if (paths.Count == 0 || Dropped == null) return;
        foreach (Action<IReadOnlyList<string>> handler in Dropped.GetInvocationList())
        {
            try { handler(paths); }
            catch (Exception e) { Log.Error("[FileDrop] handler failed: " + e); }
        }
    }

    internal static void Reset() => Dropped = null;
}
