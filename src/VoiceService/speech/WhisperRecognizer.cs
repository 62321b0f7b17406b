using System.Collections.Concurrent;
using System.Text;
using System.Text.RegularExpressions;
using VoiceClient.Engine;
using Whisper.net;
using Whisper.net.Logger;

namespace VoiceService;

/// <summary>
/// Speech recognition with a Whisper model (ggml .bin) through Whisper.net. A few processors (one native
/// state each) are shared by all sessions; a turn waits for a free one, so the number of recognitions
/// running at once stays bounded. Turns without speech never reach the model (Whisper invents words for
/// silence) and turns it hears nothing in, or fails on, get the describing recogniser's text. Thread-safe.
/// </summary>
public sealed partial class WhisperRecognizer : ISpeechRecognizer, IDisposable
{
    /// <summary>Turns with less speech than this are only described.</summary>
    public const double MinSpeechSeconds = 0.25;
    // The model ignores input shorter than one second: pad short turns with silence.
    private const int MinSamples = 16000 * 11 / 10;
    private const string ChinesePrompt = "以下是普通话的句子。"; // steers Whisper to simplified characters and punctuation

    private static int nativeLogHooked;
    private readonly WhisperFactory factory;
    private readonly SemaphoreSlim slots;
    private readonly ConcurrentBag<WhisperProcessor> idle = new();
    private readonly DescribingRecognizer describer = new();
    private int disposed;
    private long transcriptions;

    public string ModelPath { get; }
    public string Language { get; }
    /// <summary>Threads one recognition uses.</summary>
    public int Threads { get; }
    /// <summary>Recognitions that may run at once.</summary>
    public int Parallel { get; }
    /// <summary>Turns the model has been run on.</summary>
    public long Transcriptions => Interlocked.Read(ref transcriptions);

    private WhisperRecognizer(WhisperFactory factory, string path, string language, int threads)
    {
        this.factory = factory;
        ModelPath = path;
        Language = language;
        Threads = threads > 0 ? threads : Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
        Parallel = Math.Max(1, Math.Min(4, Environment.ProcessorCount / Threads));
        slots = new SemaphoreSlim(Parallel, Parallel);
    }

    /// <summary>
    /// Loads the model now (so a bad file shows at start, not at the first turn). Null when the file is
    /// missing, unreadable, not a usable model, the language is unknown or the native runtime does not load;
    /// <paramref name="problem"/> then says which, in words that follow the file name.
    /// </summary>
    public static WhisperRecognizer? TryLoad(string modelPath, string language, int threads, out string problem)
        => TryLoad(modelPath, language, threads, WhisperFactory.FromPath, out problem);

    internal static WhisperRecognizer? TryLoad(string modelPath, string language, int threads, Func<string, WhisperFactory> open, out string problem)
    {
        language = string.IsNullOrWhiteSpace(language) ? "zh" : language.Trim().ToLowerInvariant();
        try
        {
            string? bad = WhisperModelFile.Check(modelPath);
            if (bad != null)
            {
                problem = "is not a usable Whisper model: " + bad;
                return null;
            }
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            problem = "does not exist";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "cannot be read: " + e.Message;
            return null;
        }

        WhisperFactory? factory = null;
        try
        {
            HookNativeLog();
            factory = open(modelPath);
            if (language != "auto" && !WhisperFactory.GetSupportedLanguages().Contains(language))
            {
                factory.Dispose();
                problem = "cannot be used: Whisper knows no language \"" + language + "\"";
                return null;
            }
            var recognizer = new WhisperRecognizer(factory, modelPath, language, threads);
            recognizer.idle.Add(recognizer.Build());
            problem = "";
            return recognizer;
        }
        catch (WhisperModelLoadException)
        {
            problem = "is not a model the Whisper runtime accepts";
        }
        catch (Exception e)
        {
            problem = "cannot be used: the Whisper runtime did not load (" + e.GetType().Name + ": " + e.Message + ")";
        }
        try { factory?.Dispose(); }
        catch (Exception) { }
        return null;
    }

    /// <summary>Native messages are details: they go to the log as information, the caller warns once.</summary>
    private static void HookNativeLog()
    {
        if (Interlocked.Exchange(ref nativeLogHooked, 1) != 0) return;
        LogProvider.AddLogger((level, message) =>
        {
            if (level is WhisperLogLevel.Error or WhisperLogLevel.Warning && !string.IsNullOrWhiteSpace(message)) Log.Info("[Whisper] " + message.TrimEnd());
        });
    }

    private WhisperProcessor Build()
    {
        var b = factory.CreateBuilder().WithThreads(Threads).WithNoContext(); // no text carried from one user's turn to the next
        if (Language == "auto") b = b.WithLanguageDetection();
        else b = b.WithLanguage(Language);
        if (Language == "zh") b = b.WithPrompt(ChinesePrompt);
        return b.Build();
    }

    public RecognitionResult Recognize(ReadOnlySpan<short> pcm, CancellationToken cancel)
    {
        var heard = describer.Recognize(pcm, cancel);
        if (heard.SpeechSeconds < MinSpeechSeconds || Volatile.Read(ref disposed) != 0) return heard;
        var samples = new float[Math.Max(pcm.Length, MinSamples)];
        for (int i = 0; i < pcm.Length; i++) samples[i] = pcm[i] / 32768f;

        slots.Wait(cancel);
        WhisperProcessor? processor = null;
        try
        {
            if (Volatile.Read(ref disposed) != 0) return heard;
            processor = idle.TryTake(out var p) ? p : Build();
            var segments = new List<string>();
            foreach (var segment in processor.ProcessAsync(samples, cancel).ToBlockingEnumerable(cancel)) segments.Add(segment.Text);
            Interlocked.Increment(ref transcriptions);
            string text = Clean(segments);
            return text.Length == 0 ? heard : heard with { Text = text, IsTranscript = true };
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception e)
        {
            Log.Warning("[WhisperRecognizer] recognition failed (" + e.GetType().Name + ": " + e.Message + "); describing the sound instead");
            DisposeQuietly(processor);
            processor = null;
            return heard;
        }
        finally
        {
            if (processor != null)
            {
                if (Volatile.Read(ref disposed) != 0) DisposeQuietly(processor);
                else idle.Add(processor);
            }
            slots.Release();
        }
    }

    /// <summary>The segments' text without the annotations Whisper writes for non-speech ("[BLANK_AUDIO]", "(音乐)").</summary>
    internal static string Clean(IEnumerable<string> segments)
    {
        var sb = new StringBuilder();
        foreach (var raw in segments)
        {
            string s = Spaces().Replace(Annotation().Replace(raw, " "), " ").Trim();
            if (s.Length == 0) continue;
            if (sb.Length > 0 && IsLatin(sb[^1]) && IsLatin(s[0])) sb.Append(' ');
            sb.Append(s);
        }
        return sb.ToString();
    }

    private static bool IsLatin(char c) => c < 0x2E80 && char.IsLetterOrDigit(c);

    [GeneratedRegex(@"\[[^\]]*\]|\([^)]*\)|（[^）]*）|【[^】]*】|\*[^*]*\*|♪+")]
    private static partial Regex Annotation();

    [GeneratedRegex(@"\s+")]
    private static partial Regex Spaces();

    private static void DisposeQuietly(IDisposable? d)
    {
        try { d?.Dispose(); }
        catch (Exception) { }
    }

    /// <summary>Waits (bounded) for running recognitions: their native state must not outlive the model.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        int taken = 0;
        for (; taken < Parallel; taken++)
            if (!slots.Wait(TimeSpan.FromSeconds(10))) break;
        while (idle.TryTake(out var p)) DisposeQuietly(p);
        // A recognition that would not stop keeps the model: leaking it beats freeing memory still in use.
        if (taken == Parallel) DisposeQuietly(factory);
        else Log.Warning("[WhisperRecognizer] a recognition did not stop; the model stays loaded");
        if (taken > 0) slots.Release(taken); // late callers pass through and get the description
    }
}
