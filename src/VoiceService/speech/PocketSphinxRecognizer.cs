using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using System.Threading.Channels;
using VoiceClient.Engine;

namespace VoiceService;

/// <summary>
/// Offline US English recognition with pocketsphinx and the model of Debian's pocketsphinx-en-us. A few
/// decoders (each holds the language model) are shared by all sessions. A turn that gets a decoder when
/// it opens is decoded while the user speaks, so closing it only runs the last search; a turn that finds
/// none free is decoded whole when it closes. Turns without speech never reach the decoder. Thread-safe.
/// </summary>
public sealed partial class PocketSphinxRecognizer : IStreamingRecognizer, IDisposable
{
    public const string DefaultModelDir = "/usr/share/pocketsphinx/model/en-us";
    public const string ModelPackage = "pocketsphinx-en-us";
    private readonly DescribingRecognizer describer = new();
    private readonly SemaphoreSlim slots;
    private readonly ConcurrentBag<IntPtr> idle = new();
    private readonly string[] args;
    private int created, disposed, preparing;

    public string ModelDir { get; }
    /// <summary>Decoders made so far.</summary>
    public int Decoders => Volatile.Read(ref created);
    /// <summary>Decoders that may run at once.</summary>
    public int Parallel { get; }

    private PocketSphinxRecognizer(string modelDir, string[] args, int parallel, IntPtr first)
    {
        ModelDir = modelDir;
        this.args = args;
        Parallel = parallel;
        slots = new SemaphoreSlim(parallel, parallel);
        idle.Add(first);
        created = 1;
    }

    /// <summary>
    /// Loads the library and one decoder now, so a missing package shows at start. Null with
    /// <paramref name="problem"/> (naming the package to install) when either is missing or unusable.
    /// </summary>
    public static PocketSphinxRecognizer? TryLoad(string? modelDir, int parallel, out string problem)
    {
        modelDir = string.IsNullOrWhiteSpace(modelDir) ? DefaultModelDir : modelDir.Trim();
        string hmm = Path.Combine(modelDir, "en-us"), lm = Path.Combine(modelDir, "en-us.lm.bin"), dict = Path.Combine(modelDir, "cmudict-en-us.dict");
        // The library ends the process on some missing model files instead of returning an error.
        foreach (var f in new[] { Path.Combine(hmm, "mdef"), Path.Combine(hmm, "means"), Path.Combine(hmm, "variances"), Path.Combine(hmm, "transition_matrices"), lm, dict })
        {
            if (!File.Exists(f))
            {
                problem = "model " + modelDir + " is incomplete (" + Path.GetFileName(f) + " missing; Debian package " + ModelPackage + ")";
                return null;
            }
        }
        string? native = PocketSphinxNative.TryLoad();
        if (native != null)
        {
            problem = native;
            return null;
        }
        var a = new List<string> { "-hmm", hmm, "-lm", lm, "-dict", dict, "-samprate", "16000" };
        IntPtr decoder = PocketSphinxNative.Init(a);
        if (decoder == IntPtr.Zero)
        {
            problem = "could not open the model in " + modelDir;
            return null;
        }
        if (parallel <= 0) parallel = Math.Clamp(Environment.ProcessorCount / 3, 1, 4);
        problem = "";
        return new PocketSphinxRecognizer(modelDir, a.ToArray(), parallel, decoder);
    }

    public RecognitionResult Recognize(ReadOnlySpan<short> pcm, CancellationToken cancel)
    {
        var heard = describer.Recognize(pcm, cancel);
        if (heard.SpeechSeconds < WhisperRecognizer.MinSpeechSeconds) return heard;
        var copy = pcm.ToArray();
        SoftVoiceGain.ApplyWhole(copy);
        IntPtr d = Acquire(cancel, Timeout.Infinite);
        if (d == IntPtr.Zero) return heard;
        bool ok = false;
        try
        {
            ok = PocketSphinxNative.StartUtterance(d);
            for (int off = 0; ok && off < copy.Length; off += 16000)
            {
                cancel.ThrowIfCancellationRequested();
                ok = PocketSphinxNative.Process(d, copy.AsSpan(off, Math.Min(16000, copy.Length - off)), false);
            }
            ok = PocketSphinxNative.EndUtterance(d) && ok;
            return Result(heard, ok ? PocketSphinxNative.Hypothesis(d) : null);
        }
        finally { Release(d, ok); }
    }

    public IRecognitionStream? BeginStream()
    {
        if (Volatile.Read(ref disposed) != 0) return null;
        // Called on a receiving thread: only a decoder that exists already; opening one takes a second.
        if (!slots.Wait(0)) return null;
        if (!idle.TryTake(out IntPtr d))
        {
            slots.Release();
            Prepare();
            return null;
        }
        if (!PocketSphinxNative.StartUtterance(d))
        {
            Release(d, false);
            return null;
        }
        return new Stream(this, d);
    }

    private RecognitionResult Result(RecognitionResult heard, string? hypothesis)
    {
        if (hypothesis == null)
        {
            Log.Warning("[PocketSphinx] decoding failed; describing the sound instead");
            return heard;
        }
        string text = Clean(hypothesis);
        return text.Length == 0 ? heard : heard with { Text = text, IsTranscript = true };
    }

    /// <summary>A hypothesis as words to show: alternate-pronunciation marks and fillers removed, first letter upper case.</summary>
    internal static string Clean(string hypothesis)
    {
        var words = new List<string>();
        foreach (var w in hypothesis.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (w.StartsWith('<') || w.StartsWith('[') || w.StartsWith("++", StringComparison.Ordinal)) continue;
            words.Add(Alternate().Replace(w, ""));
        }
        if (words.Count == 0) return "";
        string s = string.Join(' ', words);
        return char.ToUpper(s[0], CultureInfo.InvariantCulture) + s[1..];
    }

    [GeneratedRegex(@"\(\d+\)$")]
    private static partial Regex Alternate();

    /// <summary>A free decoder, made when fewer than <see cref="Parallel"/> exist; zero when none comes in time or after disposal.</summary>
    private IntPtr Acquire(CancellationToken cancel, int timeoutMs)
    {
        if (!slots.Wait(timeoutMs, cancel)) return IntPtr.Zero;
        if (Volatile.Read(ref disposed) != 0)
        {
            slots.Release();
            return IntPtr.Zero;
        }
        if (idle.TryTake(out var d)) return d;
        d = PocketSphinxNative.Init(args);
        if (d == IntPtr.Zero)
        {
            slots.Release();
            Log.Warning("[PocketSphinx] could not open another decoder");
            return IntPtr.Zero;
        }
        Interlocked.Increment(ref created);
        return d;
    }

    /// <summary>Opens one more decoder in the background when fewer than <see cref="Parallel"/> exist, for the turns to come.</summary>
    private void Prepare()
    {
        if (Interlocked.Increment(ref preparing) != 1) return;
        _ = Task.Run(() =>
        {
            try
            {
                if (Volatile.Read(ref created) >= Parallel || Volatile.Read(ref disposed) != 0 || !slots.Wait(0)) return;
                IntPtr d = PocketSphinxNative.Init(args);
                if (d == IntPtr.Zero) { slots.Release(); return; }
                Interlocked.Increment(ref created);
                Release(d, true);
            }
            finally { Interlocked.Exchange(ref preparing, 0); }
        });
    }

    private void Release(IntPtr d, bool healthy)
    {
        // A decoder that reported an error is not trusted again.
        if (!healthy || Volatile.Read(ref disposed) != 0) PocketSphinxNative.Free(d);
        else idle.Add(d);
        slots.Release();
    }

    /// <summary>Waits (bounded) for running decodes, then frees every decoder.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        int taken = 0;
        for (; taken < Parallel; taken++)
            if (!slots.Wait(TimeSpan.FromSeconds(10))) break;
        while (idle.TryTake(out var d)) PocketSphinxNative.Free(d);
        if (taken > 0) slots.Release(taken);
    }

    /// <summary>One turn: frames are queued by <see cref="Feed"/> and decoded in order on a pool thread.</summary>
    private sealed class Stream : IRecognitionStream
    {
        // 60 s of 60 ms frames: a turn never holds more than the session keeps.
        private const int MaxQueued = 1000;
        private readonly PocketSphinxRecognizer owner;
        private readonly Channel<short[]> frames = Channel.CreateBounded<short[]>(new BoundedChannelOptions(MaxQueued) { SingleReader = true, FullMode = BoundedChannelFullMode.DropWrite });
        private readonly Task worker;
        private readonly IntPtr decoder;
        private readonly SoftVoiceGain gain = new();
        private volatile bool failed, dropped;
        private int done;

        public Stream(PocketSphinxRecognizer owner, IntPtr decoder)
        {
            this.owner = owner;
            this.decoder = decoder;
            worker = Task.Run(DecodeAsync);
        }

        private async Task DecodeAsync()
        {
            await foreach (var f in frames.Reader.ReadAllAsync().ConfigureAwait(false))
                if (!failed && !dropped && !PocketSphinxNative.Process(decoder, f, false)) failed = true;
        }

        public void Feed(ReadOnlySpan<short> pcm)
        {
            if (Volatile.Read(ref done) != 0) return;
            lock (gain) foreach (var piece in gain.Feed(pcm.ToArray())) frames.Writer.TryWrite(piece);
        }

        public RecognitionResult Finish(ReadOnlySpan<short> wholeTurn, CancellationToken cancel)
        {
            var heard = owner.describer.Recognize(wholeTurn, cancel);
            if (Interlocked.Exchange(ref done, 1) != 0) return heard;
            lock (gain) foreach (var piece in gain.Flush()) frames.Writer.TryWrite(piece);
            frames.Writer.TryComplete();
            string? hyp = null;
            bool ok = false;
            try
            {
                // The decoder may only be touched once the worker has let go of it.
                worker.Wait(cancel);
                ok = !failed && PocketSphinxNative.EndUtterance(decoder);
                if (ok) hyp = PocketSphinxNative.Hypothesis(decoder);
            }
            catch (OperationCanceledException)
            {
                GiveBackLater();
                throw;
            }
            owner.Release(decoder, ok);
            if (heard.SpeechSeconds < WhisperRecognizer.MinSpeechSeconds) return heard;
            return owner.Result(heard, hyp);
        }

        /// <summary>Drops the turn without waiting: the decoder goes back once the worker has stopped.</summary>
        public void Dispose()
        {
            if (Interlocked.Exchange(ref done, 1) != 0) return;
            frames.Writer.TryComplete();
            GiveBackLater();
        }

        private void GiveBackLater()
        {
            dropped = true;
            IntPtr d = decoder;
            worker.ContinueWith(_ => owner.Release(d, !failed && PocketSphinxNative.EndUtterance(d)), TaskScheduler.Default);
        }
    }
}
