namespace VoiceClient.Network;

/// <summary>
/// A small set of sequence numbers that forgets its oldest entry when full, so a peer that never
/// answers (or a flood of gaps) cannot grow it. Not thread-safe; the owner's lock guards it.
/// </summary>
internal sealed class AudpSeqRing
{
    private readonly int[] items;
    private int start;
    private int count;

    public AudpSeqRing(int capacity) { items = new int[capacity]; }

    public int Count => count;
    public int Capacity => items.Length;

    public bool Contains(int seq) => IndexOf(seq) >= 0;

    public void Add(int seq)
    {
        if (Contains(seq)) return;
        if (count == items.Length)
        {
            items[start] = seq;
            start = (start + 1) % items.Length;
            return;
        }
        items[(start + count) % items.Length] = seq;
        count++;
    }

    public bool Remove(int seq)
    {
        int i = IndexOf(seq);
        if (i < 0) return false;
        // Close the gap by moving the later entries down one place, keeping their age order.
        for (int k = i; k < count - 1; k++) items[(start + k) % items.Length] = items[(start + k + 1) % items.Length];
        count--;
        return true;
    }

    public void Clear() { start = 0; count = 0; }

    private int IndexOf(int seq)
    {
        for (int k = 0; k < count; k++)
            if (items[(start + k) % items.Length] == seq) return k;
        return -1;
    }
}
