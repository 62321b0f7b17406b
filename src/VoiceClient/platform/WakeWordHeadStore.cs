using VoiceClient.Engine;

namespace VoiceClient.Platform;

/// <summary>
/// Where the spotter's models come from: the shipped feature models and the default phrase's head in the
/// assets folder, and heads trained on this machine for other phrases, cached in the data folder under a
/// name derived from the phrase. Trains at most one phrase at a time, in the background.
/// </summary>
public sealed class WakeWordHeadStore
{
    public const string DefaultHeadFile = "wakeword/yunduo.head";
    /// <summary>Clips of music alone a head trained on this machine learns not to wake on.</summary>
    public const int OnMachineMusicNegatives = 120;
    private readonly object gate = new();
    private readonly string assetsRoot;
    private readonly Func<string, WakeWordTrainingOptions> trainingOptions;
    private WakeWordFeatureModels? models;
    private string modelError = "";
    private bool modelsTried;
    private string? training;
    private readonly List<(Action<string> Progress, Action<bool, string> Done)> waiting = new();
    // A phrase asked for while another was being trained: trained next (only the newest such request).
    private (string Phrase, Action<string> Progress, Action<bool, string> Done)? next;

    public WakeWordHeadStore(string cacheDir, string? assetsRoot = null, Func<string, WakeWordTrainingOptions>? trainingOptions = null)
    {
        CacheDir = cacheDir;
        this.assetsRoot = assetsRoot ?? Resources.AssetsRoot;
        this.trainingOptions = trainingOptions ?? OnMachineOptions;
    }

    /// <summary>What trains a head (the trainer; tests put in a quicker one).</summary>
    internal Func<WakeWordTrainingOptions, WakeWordFeatureModels, Action<string>, WakeWordTrainingResult> Trainer { get; init; } =
        (o, m, p) => WakeWordTrainer.Train(o, m, p);

    /// <summary>How a phrase's head is trained on this machine: the trainer's defaults, with music alone among the negatives.</summary>
    public static WakeWordTrainingOptions OnMachineOptions(string phrase) => new() { Phrase = phrase, MusicNegatives = OnMachineMusicNegatives };

    /// <summary>Heads trained on this machine go here ("wakeword" in the data folder by default).</summary>
    public string CacheDir { get; }

    public static WakeWordHeadStore CreateDefault() => new(Path.Combine(Application.PersistentDataPath, "wakeword"));

    /// <summary>The feature models, loaded on first use; null (with the reason) when they are missing or broken.</summary>
    public WakeWordFeatureModels? Models(out string error)
    {
        lock (gate)
        {
            if (!modelsTried)
            {
                modelsTried = true;
                try
                {
                    models = WakeWordFeatureModels.Load(Path.Combine(assetsRoot, WakeWordFeatureModels.MelFile), Path.Combine(assetsRoot, WakeWordFeatureModels.EmbeddingFile), out modelError);
                }
                catch (Exception e)
                {
                    // The native runtime itself may be missing.
                    models = null;
                    modelError = "ONNX Runtime unavailable: " + e.Message;
                }
            }
            error = modelError;
            return models;
        }
    }

    /// <summary>The path a phrase's head is read from: the shipped one for the default phrase's forms.</summary>
    public string HeadPath(string phrase)
    {
        string n = WakeWordMatcher.Normalize(phrase);
        if (WakeWordMatcher.IsYunDuo(n)) return Path.Combine(assetsRoot, DefaultHeadFile);
        return Path.Combine(CacheDir, WakeWordPhrase.CacheFileName(phrase));
    }

    private string CachePath(string phrase) => Path.Combine(CacheDir, WakeWordPhrase.CacheFileName(phrase));

    /// <summary>A fresh head for the phrase (each detector has its own), or null with the reason.</summary>
    public IWakeWordHead? Find(string phrase, out string error)
    {
        string path = HeadPath(phrase);
        var head = WakeWordHeads.Load(path, out error);
        if (head != null) return head;
        // A default phrase whose shipped head is missing falls back on one trained here.
        string cached = CachePath(phrase);
        if (cached != path && File.Exists(cached))
        {
            var h = WakeWordHeads.Load(cached, out string e2);
            if (h != null) { error = ""; return h; }
            error = e2;
        }
        if (File.Exists(path) || File.Exists(cached)) error = "broken head " + Path.GetFileName(File.Exists(path) ? path : cached) + ": " + error;
        else error = "";
        return null;
    }

    public bool CanTrain(string phrase, out string why)
    {
        if (!WakeWordPhrase.HasLetters(phrase)) { why = "the phrase has no letters or digits"; return false; }
        if (!WakeWordSynth.Available) { why = "espeak-ng is not installed (Debian package espeak-ng), so no model can be trained for it"; return false; }
        why = "";
        return true;
    }

    /// <summary>
    /// Trains a head for the phrase in the background and caches it. A request for the phrase being trained
    /// joins that training; one for another phrase is trained when it ends (a newer such request replaces
    /// it). <paramref name="done"/> gets (true, "") or (false, reason), on the training thread.
    /// </summary>
    public void Train(string phrase, Action<string> progress, Action<bool, string> done)
    {
        string key = WakeWordPhrase.CacheFileName(phrase);
        (string Phrase, Action<string> Progress, Action<bool, string> Done)? superseded = null;
        bool queued = false;
        lock (gate)
        {
            if (training == key) { waiting.Add((progress, done)); return; }
            if (training == null)
            {
                training = key;
                waiting.Clear();
                waiting.Add((progress, done));
            }
            else
            {
                // The phrase was changed while another trains: the newest one is what the user wants next.
                superseded = next;
                next = (phrase, progress, done);
                queued = true;
            }
        }
        if (queued)
        {
            progress("wake-word training \"" + phrase + "\": waiting for another phrase's training to finish");
            if (superseded is { } s) Notify(s.Done, false, "superseded by the wake phrase \"" + phrase + "\"");
            return;
        }
        var models = Models(out string modelError);
        Task.Run(() =>
        {
            bool ok = false;
            string message;
            try
            {
                if (models == null) message = "wake-word model unavailable (" + modelError + ")";
                else
                {
                    var result = Trainer(trainingOptions(phrase), models, line => Each(w => w.Progress(line)));
                    if (result.Head == null) message = result.Error;
                    else
                    {
                        Directory.CreateDirectory(CacheDir);
                        result.Head.Save(CachePath(phrase));
                        ok = true;
                        message = "";
                        Log.Info("[WakeWordSpotter] trained a wake-word model for \"" + phrase + "\" in " + result.Elapsed.TotalSeconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s");
                    }
                }
            }
            catch (Exception e)
            {
                message = "wake-word training failed: " + e.Message;
            }
            List<(Action<string>, Action<bool, string>)> all;
            (string Phrase, Action<string> Progress, Action<bool, string> Done)? then;
            lock (gate)
            {
                all = waiting.ToList();
                waiting.Clear();
                training = null;
                then = next;
                next = null;
            }
            foreach (var (_, d) in all) Notify(d, ok, message);
            if (then is { } n) Train(n.Phrase, n.Progress, n.Done);
        });
    }

    private static void Notify(Action<bool, string> done, bool ok, string message)
    {
        try { done(ok, message); } catch (Exception e) { Log.Error("[WakeWordSpotter] " + e.Message); }
    }

    private void Each(Action<(Action<string> Progress, Action<bool, string> Done)> f)
    {
        List<(Action<string>, Action<bool, string>)> all;
        lock (gate) all = waiting.ToList();
        foreach (var w in all)
        {
            try { f(w); } catch (Exception e) { Log.Error("[WakeWordSpotter] " + e.Message); }
        }
    }

    /// <summary>Whether a training is running (for tests and the status line).</summary>
    public bool Training { get { lock (gate) return training != null; } }
}
