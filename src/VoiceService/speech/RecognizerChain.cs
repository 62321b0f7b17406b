using VoiceClient.Engine;

namespace VoiceService;

/// <summary>
/// The recognisers of a run in the order they are tried, the describing one always last. A turn goes to
/// the first that is ready; one that fails (one warning) or makes out no words hands the turn to the next.
/// The first recogniser listens while the user speaks when it can. Thread-safe.
/// </summary>
public sealed partial class RecognizerChain : IStreamingRecognizer, IDisposable
{
    public static readonly string[] Modes = { "auto", "whisper", "endpoint", "pocketsphinx", "describe" };

    /// <summary>One recogniser; <see cref="Engine"/> is null while it is not ready (a model still being fetched).</summary>
    internal sealed class Link
    {
        public required string Name { get; init; }
        public volatile ISpeechRecognizer? Engine;
    }

    private readonly List<Link> links;
    private readonly DescribingRecognizer describer = new();
    private readonly CancellationTokenSource stopping = new();
    private readonly List<Task> background = new();
    private int disposed;

    internal RecognizerChain(List<Link> links) { this.links = links; }

    /// <summary>The names in order, "describe" last.</summary>
    public IReadOnlyList<string> Names => links.Select(l => l.Name).Append("describe").ToArray();
    /// <summary>Names of the recognisers ready now, in order.</summary>
    public IReadOnlyList<string> Ready => links.Where(l => l.Engine != null).Select(l => l.Name).Append("describe").ToArray();

    internal void Run(Task t) { lock (background) background.Add(t); }
    internal CancellationToken Stopping => stopping.Token;

    public RecognitionResult Recognize(ReadOnlySpan<short> pcm, CancellationToken cancel) => From(0, pcm, cancel, false);

    public IRecognitionStream? BeginStream()
    {
        for (int i = 0; i < links.Count; i++)
        {
            if (links[i].Engine is not { } e) continue;
            if (e is IStreamingRecognizer s && s.BeginStream() is { } stream) return new ChainStream(this, i, stream);
            return null;
        }
        return null;
    }

    /// <summary>Tries the recognisers from <paramref name="first"/> on; the description when none makes out words.</summary>
    private RecognitionResult From(int first, ReadOnlySpan<short> pcm, CancellationToken cancel, bool tried)
    {
        var heard = describer.Recognize(pcm, cancel);
        // Recognisers invent words for silence and clicks: a turn without speech is only described.
        if (heard.SpeechSeconds < WhisperRecognizer.MinSpeechSeconds) return heard;
        for (int i = first; i < links.Count; i++)
        {
            if (links[i].Engine is not { } engine) continue;
            RecognitionResult r;
            try { r = engine.Recognize(pcm, cancel); }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested) { throw; }
            catch (Exception e)
            {
                Failed(i, e);
                continue;
            }
            if (r.IsTranscript) return r with { Engine = links[i].Name };
            tried |= r.SpeechSeconds >= WhisperRecognizer.MinSpeechSeconds;
        }
        return tried ? heard with { Misheard = true } : heard;
    }

    private void Failed(int index, Exception e)
    {
        string why = e is RecognizerFailedException ? e.Message : links[index].Name + " failed (" + e.GetType().Name + ": " + e.Message + ")";
        Log.Warning("[RecognizerChain] " + why + "; the turn goes to " + NextName(index + 1));
    }

    private string NextName(int from)
    {
        for (int i = from; i < links.Count; i++) if (links[i].Engine != null) return links[i].Name;
        return "describe";
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        stopping.Cancel();
        Task[] tasks;
        lock (background) tasks = background.ToArray();
        try { Task.WaitAll(tasks, TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        foreach (var l in links)
        {
            var e = l.Engine;
            l.Engine = null;
            (e as IDisposable)?.Dispose();
        }
        stopping.Dispose();
    }

    /// <summary>A turn heard by the first recogniser as it arrived; the rest of the chain as usual when that one makes out nothing.</summary>
    private sealed class ChainStream : IRecognitionStream
    {
        private readonly RecognizerChain chain;
        private readonly int index;
        private readonly IRecognitionStream inner;

        public ChainStream(RecognizerChain chain, int index, IRecognitionStream inner)
        {
            this.chain = chain;
            this.index = index;
            this.inner = inner;
        }

        public void Feed(ReadOnlySpan<short> pcm16k) => inner.Feed(pcm16k);

        public RecognitionResult Finish(ReadOnlySpan<short> wholeTurn, CancellationToken cancel)
        {
            bool tried = false;
            try
            {
                var r = inner.Finish(wholeTurn, cancel);
                if (r.IsTranscript) return r with { Engine = chain.links[index].Name };
                tried = r.SpeechSeconds >= WhisperRecognizer.MinSpeechSeconds;
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested) { throw; }
            catch (Exception e) { chain.Failed(index, e); }
            return chain.From(index + 1, wholeTurn, cancel, tried);
        }

        public void Dispose() => inner.Dispose();
    }
}
