/*
 * Turns the service options into the list of links that a chain tries in order. Build settles the
 * mode, adds the links, logs the choice and only then starts the queued model downloads. A Whisper
 * model that must be fetched gets its link at once with a null Engine, which keeps its place at
 * the front; the background task later fills in that field. The chain reads the same list object
 * without a lock, so the list may change only inside Build, and background work may touch nothing
 * but a link's Engine.
 */
using VoiceClient.Engine;

namespace VoiceService;

public sealed partial class RecognizerChain
{
    /// <summary>Test seams: the Whisper runtime, and the HTTP handler of the endpoint and the model download.</summary>
    internal sealed class Seams
    {
        public Func<string, Whisper.net.WhisperFactory>? OpenWhisper { get; init; }
        public HttpMessageHandler? Http { get; init; }
        /// <summary>
        /// Leaves the link out without a warning, even when the mode names pocketsphinx, so the
        /// result does not depend on the library being installed.
        /// </summary>
        public bool SkipPocketSphinx { get; init; }
    }

    /// <summary>
    /// The chain for <see cref="ServiceOptions.Asr"/>: "auto" keeps every recogniser that is configured and
    /// loads, in the order whisper, endpoint, pocketsphinx; a named one keeps only that one. Each that cannot
    /// be used is one warning; the describing recogniser is always last. Logs the choice in one line.
    /// </summary>
    public static RecognizerChain Build(ServiceOptions o) => Build(o, new Seams());

    internal static RecognizerChain Build(ServiceOptions o, Seams seams)
    {
        // Null means auto; case and outer blanks are ignored, so " Whisper " becomes "whisper".
        string mode = (o.Asr ?? "auto").Trim().ToLowerInvariant();
        if (!Modes.Contains(mode))
        {
            Log.Warning("[VoiceService] unknown recogniser \"" + o.Asr + "\" (auto, whisper, endpoint, pocketsphinx, describe); using auto");
            mode = "auto";
        }
        bool auto = mode == "auto";
        var links = new List<Link>();
        // The chain holds this very list, so links added below still appear in chain.Names.
        var chain = new RecognizerChain(links);
        var pending = new List<Action>();

        if (auto || mode == "whisper")
        {
            // A missing setting is worth a warning only when the mode asked for this recogniser by
            // name; auto passes over it silently.
            if (!string.IsNullOrWhiteSpace(o.WhisperModel)) AddWhisper(o, seams, chain, links, pending);
            else if (!auto) Log.Warning("[VoiceService] --asr whisper needs --whisper-model FILE or NAME; speech is only described");
        }
        if (auto || mode == "endpoint")
        {
            if (!string.IsNullOrWhiteSpace(o.TranscriptionEndpoint))
            {
                string? key = EndpointSupport.ReadKey(o.TranscriptionApiKeyFile, o.TranscriptionApiKeyVariable, "VoiceService");
                links.Add(new Link
                {
                    Name = "endpoint",
                    Engine = new TranscriptionEndpointRecognizer(o.TranscriptionEndpoint, o.TranscriptionModel, o.TranscriptionLanguage, key, o.EndpointTimeout, seams.Http),
                });
            }
            else if (!auto) Log.Warning("[VoiceService] --asr endpoint needs --asr-endpoint URL; speech is only described");
        }
        if ((auto || mode == "pocketsphinx") && !seams.SkipPocketSphinx)
        {
            // Zero lets TryLoad pick the number of decoders, a third of the processors kept within
            // 1 to 4: 8 processors give 2. The first decoder is opened here, so Build waits for
            // it.
            var ps = PocketSphinxRecognizer.TryLoad(o.PocketSphinxModel, 0, out string problem);
            if (ps != null) links.Add(new Link { Name = "pocketsphinx", Engine = ps });
            else Log.Warning("[VoiceService] pocketsphinx cannot be used: " + problem);
        }
        // A Whisper model still to be fetched is listed in the chain but not counted as ready: the
        // line then reads "pocketsphinx (auto; chain whisper > pocketsphinx > describe)".
        var ready = links.Where(l => l.Engine != null).Select(l => l.Name).ToList();
        string first = ready.Count > 0 ? ready[0] : "describe";
        Log.Info("[VoiceService] speech recognition: " + first + " (" + mode + "; chain " + string.Join(" > ", chain.Names) + ")");
        // Started last, so the list is complete and the summary is logged before a download can
        // report its model ready.
        foreach (var start in pending) start();
        return chain;
    }

    private static void AddWhisper(ServiceOptions o, Seams seams, RecognizerChain chain, List<Link> links, List<Action> pending)
    {
        string model = o.WhisperModel!.Trim();
        var link = new Link { Name = "whisper" };
        links.Add(link);
        // An existing path wins over a model name. Text that is neither also goes to LoadWhisper,
        // whose warning then reports it.
        if (File.Exists(model) || Directory.Exists(model) || !WhisperModelDownload.IsName(model))
        {
            link.Engine = LoadWhisper(o, model, seams);
            if (link.Engine == null) links.Remove(link);
            return;
        }
        // A name: fetched in the background while the rest of the chain serves.
        pending.Add(() => chain.Run(Task.Run(async () =>
        {
            string? path = await WhisperModelDownload.EnsureAsync(model, o.DataDir, o.WhisperDownloadUrl, o.WhisperModelHashes, o.EndpointTimeout,
                seams.Http, chain.Stopping, why => Log.Warning("[VoiceService] " + why + "; the next recogniser listens")).ConfigureAwait(false);
            // Without a model the link stays in the list with a null Engine, and the chain skips
            // it on each turn.
            if (path == null || chain.Stopping.IsCancellationRequested) return;
            var whisper = LoadWhisper(o, path, seams);
            if (whisper == null) return;
            // The chain may be disposed while the model loads; a recogniser not yet handed to the
            // link has no other owner to free it.
            if (chain.Stopping.IsCancellationRequested) whisper.Dispose();
            else
            {
                // Engine is volatile, so turns that start after this write find Whisper ready.
                link.Engine = whisper;
                Log.Info("[VoiceService] speech recognition: whisper (model " + model + " ready)");
            }
        })));
    }

    private static WhisperRecognizer? LoadWhisper(ServiceOptions o, string path, Seams seams)
    {
        var whisper = seams.OpenWhisper == null
            ? WhisperRecognizer.TryLoad(path, o.WhisperLanguage, o.WhisperThreads, out string problem)
            : WhisperRecognizer.TryLoad(path, o.WhisperLanguage, o.WhisperThreads, seams.OpenWhisper, out problem);
        if (whisper == null)
        {
            Log.Warning("[VoiceService] Whisper model " + path + " " + problem + "; the next recogniser listens");
            return null;
        }
        Log.InfoFormat("[VoiceService] Whisper model {0} loaded: language {1}, {2} threads, {3} at once",
            whisper.ModelPath, whisper.Language, whisper.Threads, whisper.Parallel);
        return whisper;
    }

    /// <summary>The recogniser of that name when it is ready (tests, diagnostics).</summary>
    public ISpeechRecognizer? Engine(string name) => links.FirstOrDefault(l => l.Name == name)?.Engine;
}
