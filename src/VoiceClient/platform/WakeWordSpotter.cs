using VoiceClient.Core;
using VoiceClient.Engine;
using VoiceClient.Engine.Audio;

namespace VoiceClient.Platform;

/// <summary>A recogniser that also reports status lines (model trouble, training progress).</summary>
public interface IStatusReportingRecognizer : ISpeechTextRecognizer
{
    /// <summary>Starts listening; texts go to <paramref name="heard"/>, status lines to <paramref name="status"/>, from any thread.</summary>
    void Start(Action<string> heard, Action<string> status);
}

/// <summary>
/// The desktop keyword spotter: while started it opens its audio input, runs the feature models and the
/// phrase's head on a worker thread ("WakeWord") and reports the configured phrase as the hypothesis when
/// the head fires. A phrase without a head gets one trained in the background first. Start and Stop on the
/// main thread; Stop returns after the audio input is closed.
/// </summary>
public sealed class WakeWordSpotter : IStatusReportingRecognizer
{
    private const string Tag = "[WakeWordSpotter] ";
    private readonly WakeWordHeadStore store;
    private readonly Func<IWakeWordAudioInput> inputFactory;
    private readonly object gate = new();
    private readonly float[] buffer = new float[4096];
    private Thread? worker;
    private volatile bool run;
    private int session;
    private Action<string> heard = _ => { };
    private Action<string> status = _ => { };
    private string phrase = "";
    private WakeWordDetector? detector;
    private IWakeWordAudioInput? input;
    private string lastProblem = "";

    public WakeWordSpotter(WakeWordHeadStore store, Func<IWakeWordAudioInput>? inputFactory = null, float threshold = WakeWordDetector.DefaultThreshold)
    {
        this.store = store;
        this.inputFactory = inputFactory ?? (() => new EngineMicrophoneInput());
        Threshold = threshold;
    }

    /// <summary>How long after the loudspeakers fall silent (beyond the output latency) the room still echoes.</summary>
    public const double EchoMarginSeconds = 0.4;

    public string Name => "the wake-word spotter";

    /// <summary>
    /// Whether the loudspeakers play (or still echo) the app's own sound. Meanwhile the spotter hears silence
    /// in place of the microphone: it hears the raw microphone, and the character saying its name as a reply
    /// ends (the last of it is still playing when the controller turns idle) must not wake it.
    /// </summary>
    public Func<bool>? LoudspeakerAudible { get; init; }

    // Read on the main thread when listening starts: the output device is not asked from the worker.
    private double outputLatency;

    private bool LoudspeakersPlaying()
    {
        if (LoudspeakerAudible != null) return LoudspeakerAudible();
        long at = AudioSystem.Mixer.LastAudibleTimestamp;
        return at != 0 && System.Diagnostics.Stopwatch.GetElapsedTime(at).TotalSeconds < outputLatency + EchoMarginSeconds;
    }

    public float Threshold { get; set; }
    /// <summary>False for tests: no worker thread, <see cref="Pump"/> is called by the caller.</summary>
    public bool UseWorkerThread { get; init; } = true;
    /// <summary>Whether the audio input is open (the head is ready and listening runs).</summary>
    public bool Hearing { get { lock (gate) return input != null; } }
    public WakeWordDetector? Detector { get { lock (gate) return detector; } }

    public void Start(Action<string> heardText) => Start(heardText, _ => { });

    public void Start(Action<string> heardText, Action<string> statusText)
    {
        Stop();
        int current;
        lock (gate)
        {
            heard = heardText;
            status = statusText;
            phrase = UserManager.Instance.WakeWord ?? "";
            current = ++session;
        }
        if (!WakeWordPhrase.HasLetters(phrase))
        {
            Problem("the wake phrase \"" + phrase + "\" has no letters or digits to listen for; F9 still simulates it");
            return;
        }
        var models = store.Models(out string modelError);
        if (models == null)
        {
            Problem("wake-word model unavailable (" + modelError + "); F9 still simulates the phrase");
            return;
        }
        var found = store.Find(phrase, out string headError);
        if (found != null)
        {
            Begin(current, models, found);
            return;
        }
        if (!store.CanTrain(phrase, out string why))
        {
            Problem("no wake-word model for \"" + phrase + "\": " + (headError.Length > 0 ? headError + "; " : "") + why + "; F9 still simulates the phrase");
            return;
        }
        Report(statusText, "no wake-word model for \"" + phrase + "\" yet: training one on this machine, listening starts when it is ready");
        string wanted = phrase;
        store.Train(wanted, line => { if (IsCurrent(current)) Report(statusText, line); }, (ok, message) =>
        {
            if (!IsCurrent(current)) return;
            if (!ok) { Problem(message + "; F9 still simulates the phrase"); return; }
            var head = store.Find(wanted, out string err);
            if (head == null) { Problem("wake-word model for \"" + wanted + "\" unusable (" + err + ")"); return; }
            Report(statusText, "wake-word model for \"" + wanted + "\" ready");
            MainThreadDispatcher.Post(() => { if (IsCurrent(current)) Begin(current, models, head); });
        });
    }

    private bool IsCurrent(int s) { lock (gate) return session == s; }

    private void Begin(int current, WakeWordFeatureModels models, IWakeWordHead head)
    {
        var dev = inputFactory();
        if (!dev.Open(WakeWordFeatureModels.SampleRate, out string error))
        {
            Problem("cannot listen for the wake phrase: " + error + "; F9 still simulates it");
            return;
        }
        double latency = AudioSystem.Output?.LatencySeconds ?? 0;
        lock (gate)
        {
            if (session != current) { dev.Close(); return; }
            outputLatency = latency;
            input = dev;
            detector = new WakeWordDetector(models, head, Threshold);
            lastProblem = "";
        }
        Log.Info(Tag + "listening on " + dev.Name + " for \"" + phrase + "\" (" + head.Frames + " embeddings, threshold " + Threshold.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + ")");
        if (!UseWorkerThread) return;
        run = true;
        worker = new Thread(Loop) { IsBackground = true, Name = "WakeWord" };
        worker.Start();
    }

    public void Stop()
    {
        run = false;
        var t = worker;
        if (t != null && t != Thread.CurrentThread) t.Join(1000);
        worker = null;
        lock (gate)
        {
            session++;
            input?.Close();
            input = null;
            detector = null;
        }
    }

    private void Loop()
    {
        try
        {
            while (run)
            {
                if (!Pump()) Thread.Sleep(10);
            }
        }
        catch (Exception e)
        {
            Log.Error(Tag + "listening failed: " + e.Message);
        }
    }

    /// <summary>Processes what the input has delivered; false when nothing was waiting.</summary>
    public bool Pump()
    {
        bool any = false;
        while (true)
        {
            Action<string> report;
            string text;
            lock (gate)
            {
                if (input == null || detector == null) return any;
                int n = input.Read(buffer);
                if (n < 0)
                {
                    input.Close();
                    input = null;
                    report = status;
                    text = "the microphone was lost; the wake phrase is not heard until the next start";
                    Log.Warning(Tag + text);
                    report(text);
                    return any;
                }
                if (n == 0) return any;
                any = true;
                // On this thread, not in Begin: the main thread arms the spotter after every reply.
                if (!detector.Primed) detector.Prime();
                if (LoudspeakersPlaying()) buffer.AsSpan(0, n).Clear();
                if (detector.Process(buffer.AsSpan(0, n)) == 0) continue;
                report = heard;
                text = phrase;
            }
            Log.Info(Tag + "heard \"" + text + "\" (score " + (detector?.LastScore ?? 0).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + ")");
            report(text);
        }
    }

    // One clear line per distinct problem, however often the monitor arms.
    private void Problem(string text)
    {
        Action<string> s;
        lock (gate)
        {
            s = status;
            if (text == lastProblem) return;
            lastProblem = text;
        }
        Log.Warning(Tag + text);
        s(text);
    }

    private static void Report(Action<string> s, string text) => s(text);
}
