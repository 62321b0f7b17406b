using System.Diagnostics;
using VoiceClient.Engine;

namespace VoiceService;

/// <summary>
/// Sends the replies of every session from one thread: control packets as soon as they reach the head
/// of their reply, speech frames at real-time pace (frame k of a reply at start + k × 60 ms / speed).
/// When a reply's producer falls behind, its timeline restarts at the next frame rather than bursting.
/// </summary>
internal sealed class ReplyPacer : IDisposable
{
    public const double FrameMs = 60;
    private readonly object gate = new();
    private readonly PriorityQueue<ReplyStream, long> due = new();
    private readonly Thread thread;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private bool stopped;

    /// <summary>Stopwatch ticks between two frames; 0 = no pacing.</summary>
    public long FrameTicks { get; }

    public ReplyPacer(double speed)
    {
        FrameTicks = speed <= 0 ? 0 : (long)(Stopwatch.Frequency * FrameMs / 1000.0 / speed);
        thread = new Thread(Run) { IsBackground = true, Name = "ReplyPacer", Priority = ThreadPriority.AboveNormal };
        thread.Start();
    }

    public long Now => clock.ElapsedTicks;

    /// <summary>Makes sure the stream is looked at now (it has new items or was cancelled).</summary>
    internal void Wake(ReplyStream stream)
    {
        lock (gate)
        {
            if (stopped || stream.scheduled) return;
            stream.scheduled = true;
            due.Enqueue(stream, Now);
            Monitor.Pulse(gate);
        }
    }

    private void Run()
    {
        var ready = new List<ReplyStream>();
        while (true)
        {
            lock (gate)
            {
                while (true)
                {
                    if (stopped) return;
                    if (due.TryPeek(out _, out long when))
                    {
                        long wait = when - Now;
                        if (wait <= 0) break;
                        int ms = (int)(wait * 1000 / Stopwatch.Frequency);
                        if (ms >= 2) Monitor.Wait(gate, ms - 1);
                        else { Monitor.Exit(gate); Thread.SpinWait(50); Monitor.Enter(gate); }
                    }
                    else Monitor.Wait(gate);
                }
                long now = Now;
                while (due.TryPeek(out var s, out long when) && when <= now)
                {
                    due.Dequeue();
                    s.scheduled = false;
                    ready.Add(s);
                }
            }
            foreach (var s in ready)
            {
                long next;
                try { next = s.Pump(Now); }
                catch (Exception e)
                {
                    Log.Error("[ReplyPacer] " + e.Message);
                    next = -1;
                }
                if (next < 0) continue;
                lock (gate)
                {
                    if (s.scheduled) continue;
                    s.scheduled = true;
                    due.Enqueue(s, next);
                }
            }
            ready.Clear();
        }
    }

    public void Dispose()
    {
        lock (gate) { stopped = true; Monitor.PulseAll(gate); }
        thread.Join(1000);
    }
}

/// <summary>
/// The packets of one reply in the order they must leave: control packets and speech frames. Filled by
/// the reply's producer, drained by the pacer thread only.
/// </summary>
internal sealed class ReplyStream
{
    private readonly Queue<(byte[] Data, bool Audio)> items = new();
    // Held from taking an item to handing it to the link, so that a packet sent in place of the reply
    // (a barge-in confirmation) cannot be overtaken by a speech frame already taken off the queue.
    private readonly object sendGate = new();
    private readonly ReplyPacer pacer;
    private readonly Action<byte[]> send;
    private long timelineStart;
    private int framesSent;
    private bool started, starved, completed, cancelled;
    private int queuedAudio, roomAt;
    private TaskCompletionSource? roomWaiter;
    internal bool scheduled;

    public int TalkId { get; }
    /// <summary>Pacer time when the last item left; 0 while items remain.</summary>
    public long FinishedAt { get; private set; }
    public bool Finished { get; private set; }
    public int FramesSent => Volatile.Read(ref framesSent);
    /// <summary>Called on the pacer thread after each speech frame leaves: (frame index, planned time, actual time).</summary>
    public Action<int, long, long>? FrameSent { get; set; }

    public ReplyStream(ReplyPacer pacer, int talkId, Action<byte[]> send)
    {
        this.pacer = pacer;
        this.send = send;
        TalkId = talkId;
    }

    public void AddControl(byte[] packet) => Add(packet, false);
    public void AddAudio(byte[] packet) => Add(packet, true);

    private void Add(byte[] packet, bool audio)
    {
        lock (items)
        {
            if (completed) return;
            items.Enqueue((packet, audio));
            if (audio) queuedAudio++;
        }
        pacer.Wake(this);
    }

    /// <summary>
    /// Completes when at most <paramref name="frames"/> speech frames are still waiting to leave, or the
    /// stream is over. Lets the producer stay only a little ahead of playback.
    /// </summary>
    public Task WaitForRoomAsync(int frames, CancellationToken cancel)
    {
        Task wait;
        lock (items)
        {
            if (queuedAudio <= frames || completed) return Task.CompletedTask;
            // Completed from the pacer thread; the producer must never continue on it.
            roomWaiter ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            roomAt = frames;
            wait = roomWaiter.Task;
        }
        return wait.WaitAsync(cancel);
    }

    private TaskCompletionSource? TakeWaiterLocked(bool always)
    {
        var w = roomWaiter;
        if (w == null || (!always && queuedAudio > roomAt)) return null;
        roomWaiter = null;
        return w;
    }

    /// <summary>No more items will come; the stream finishes when the queue is drained.</summary>
    public void Complete()
    {
        TaskCompletionSource? w;
        lock (items)
        {
            completed = true;
            w = TakeWaiterLocked(true);
        }
        w?.TrySetResult();
        pacer.Wake(this);
    }

    /// <summary>
    /// Sends <paramref name="first"/> after every packet of this reply that has already left and before any
    /// other, then cancels the reply as <see cref="Cancel"/> does.
    /// </summary>
    public bool SendThenCancel(byte[] first, byte[] finalPacket)
    {
        lock (sendGate)
        {
            send(first);
            return Cancel(finalPacket);
        }
    }

    /// <summary>Drops what has not left yet and ends the reply at once with the given packet (the end marker).</summary>
    public bool Cancel(byte[] finalPacket)
    {
        TaskCompletionSource? w;
        lock (items)
        {
            if (completed && items.Count == 0) return false;
            items.Clear();
            items.Enqueue((finalPacket, false));
            queuedAudio = 0;
            completed = true;
            cancelled = true;
            w = TakeWaiterLocked(true);
        }
        w?.TrySetResult();
        pacer.Wake(this);
        return true;
    }

    public bool Cancelled { get { lock (items) return cancelled; } }

    /// <summary>Pacer time at which the queued speech will have played out; long.MaxValue before playback starts.</summary>
    public long RunsDryAt
    {
        get
        {
            lock (items) return started ? timelineStart + (framesSent + queuedAudio) * pacer.FrameTicks : long.MaxValue;
        }
    }

    /// <summary>Sends what is due; returns the pacer time to be looked at again, or -1 to wait for a wake.</summary>
    internal long Pump(long now)
    {
        lock (sendGate) return PumpLocked(now);
    }

    private long PumpLocked(long now)
    {
        while (true)
        {
            byte[] data;
            bool audio;
            long planned = 0;
            TaskCompletionSource? room = null;
            lock (items)
            {
                if (items.Count == 0)
                {
                    if (completed && !Finished)
                    {
                        Finished = true;
                        FinishedAt = Math.Max(1, now);
                    }
                    else if (!completed) starved = started;
                    return -1;
                }
                (data, audio) = items.Peek();
                if (audio)
                {
                    if (!started)
                    {
                        started = true;
                        timelineStart = now;
                    }
                    planned = timelineStart + framesSent * pacer.FrameTicks;
                    if (starved)
                    {
                        // The queue ran dry; only a frame that came after its time means the producer fell
                        // behind, and then the timeline restarts here instead of bursting to catch up.
                        starved = false;
                        if (planned < now)
                        {
                            timelineStart = now - framesSent * pacer.FrameTicks;
                            planned = now;
                        }
                    }
                    if (planned > now) return planned;
                }
                items.Dequeue();
                if (audio)
                {
                    queuedAudio--;
                    room = TakeWaiterLocked(false);
                }
            }
            room?.TrySetResult();
            send(data);
            if (audio)
            {
                int k = framesSent;
                Interlocked.Increment(ref framesSent);
                FrameSent?.Invoke(k, planned, pacer.Now);
            }
        }
    }
}
