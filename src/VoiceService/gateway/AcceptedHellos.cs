namespace VoiceService;

/// <summary>The last few hellos accepted for one session and the address each came from. Thread-safe.</summary>
internal sealed class AcceptedHellos
{
    private const int Kept = 8;
    private readonly Queue<(string Digest, string From)> recent = new();

    /// <summary>False when this very hello was accepted before from another address (a replay).</summary>
    public bool MayAccept(string digest, string from)
    {
        lock (recent)
        {
            foreach (var r in recent)
                if (r.Digest == digest && r.From != from) return false;
            return true;
        }
    }

    public void Note(string digest, string from)
    {
        if (digest.Length == 0) return;
        lock (recent)
        {
            foreach (var r in recent) if (r.Digest == digest && r.From == from) return;
            if (recent.Count >= Kept) recent.Dequeue();
            recent.Enqueue((digest, from));
        }
    }
}
