namespace VoiceService;

/// <summary>
/// A fixed number of slots for the CPU-heavy part of replies (synthesis, encoding). Bounded so that a burst
/// of turns ending together cannot take every core from the pacer and the receive threads, whose timing
/// the clients hear. A freed slot goes to the most urgent waiter: the reply whose queued speech runs out
/// first; replies that have not started playing come after all playing ones, in arrival order.
/// </summary>
internal sealed class ProductionGate
{
    private readonly object gate = new();
    private readonly PriorityQueue<TaskCompletionSource, (long Due, long Order)> waiters = new();
    private int free;
    private long order;

    public ProductionGate(int slots) => free = Math.Max(1, slots);

    /// <summary>Waits for a slot; <paramref name="due"/> orders the waiters (smaller first). Release it with <see cref="Release"/>.</summary>
    public Task EnterAsync(long due, CancellationToken cancel)
    {
        TaskCompletionSource w;
        lock (gate)
        {
            if (free > 0 && waiters.Count == 0)
            {
                free--;
                return Task.CompletedTask;
            }
            w = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            waiters.Enqueue(w, (due, order++));
        }
        if (!cancel.CanBeCanceled) return w.Task;
        // A cancelled waiter stays in the queue and is skipped when its turn comes.
        var reg = cancel.Register(() => w.TrySetCanceled(cancel));
        w.Task.ContinueWith(_ => reg.Dispose(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return w.Task;
    }

    public void Release()
    {
        while (true)
        {
            TaskCompletionSource? next;
            lock (gate)
            {
                if (!waiters.TryDequeue(out next, out _))
                {
                    free++;
                    return;
                }
            }
            // The slot passes straight to the waiter; one that was cancelled meanwhile declines it.
            if (next.TrySetResult()) return;
        }
    }
}
