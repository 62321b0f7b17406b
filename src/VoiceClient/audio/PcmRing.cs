using System.Collections.Concurrent;

namespace VoiceClient.Audio;

/// <summary>
/// Mono samples between the decoding main thread and the audio thread, each tagged with the sentence and
/// talk id of its packet. Reads queue a sentence start whenever the tag changes, so the main thread can tell
/// when a sentence became audible. Written and cleared on the main thread, read on the audio thread; every
/// index access is under the ring's lock, held only for one copy.
/// </summary>
public sealed class PcmRing
{
    private const int MinCapacity = 1024;
    private const int NoTag = int.MinValue;

    private readonly float[] buf;
    private readonly int[] sentence;
    private readonly int[] talk;
    private readonly object gate = new();
    private readonly ConcurrentQueue<long> starts = new();
    private int head, tail, count;
    private int emitSid = NoTag, emitTid = NoTag;

    public PcmRing(int capacity)
    {
        int cap = Math.Max(capacity, MinCapacity);
        buf = new float[cap];
        sentence = new int[cap];
        talk = new int[cap];
        Array.Fill(sentence, -1);
        Array.Fill(talk, -1);
    }

    public int Capacity => buf.Length;

    public int Count
    {
        get { lock (gate) return count; }
    }

    /// <summary>Appends up to n samples of src from offset, tagged with the ids; returns how many fitted.</summary>
    public int Write(float[] src, int offset, int n, int sentenceId, int talkId)
    {
        if (n <= 0) return 0;
        lock (gate)
        {
            int cap = buf.Length;
            int done = Math.Min(n, cap - count);
            int first = Math.Min(done, cap - tail);
            Array.Copy(src, offset, buf, tail, first);
            Array.Fill(sentence, sentenceId, tail, first);
            Array.Fill(talk, talkId, tail, first);
            int second = done - first;
            if (second > 0)
            {
                Array.Copy(src, offset + first, buf, 0, second);
                Array.Fill(sentence, sentenceId, 0, second);
                Array.Fill(talk, talkId, 0, second);
            }
            tail = (tail + done) % cap;
            count += done;
            return done;
        }
    }

    /// <summary>Removes up to n samples into dst from offset; returns how many were read.</summary>
    public int Read(float[] dst, int offset, int n)
    {
        if (n <= 0) return 0;
        lock (gate)
        {
            int cap = buf.Length;
            int done = Math.Min(n, count);
            for (int i = 0; i < done; i++)
            {
                int sid = sentence[head], tid = talk[head];
                if (sid != emitSid || tid != emitTid)
                {
                    emitSid = sid;
                    emitTid = tid;
                    if (sid >= 0) starts.Enqueue((uint)sid | ((long)tid << 32));
                }
                dst[offset + i] = buf[head];
                head = head + 1 == cap ? 0 : head + 1;
            }
            count -= done;
            return done;
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            head = tail = count = 0;
            emitSid = emitTid = NoTag;
        }
        while (starts.TryDequeue(out _)) { }
    }

    /// <summary>The oldest sentence start seen by a read; false with both ids −1 when none is queued.</summary>
    public bool TryDequeueSentenceStart(out int sid, out int tid)
    {
        if (starts.TryDequeue(out long packed))
        {
            sid = (int)(packed & 0xFFFFFFFF);
            tid = (int)(packed >> 32);
            return true;
        }
        sid = tid = -1;
        return false;
    }
}
