/*
 * Measures a spoken turn through an embedded voice service, then how well pocketsphinx recognises
 * synthetic speech. The latency part drives a VoiceSession directly: it feeds encoded frames in as
 * client messages, and a Link in place of the network transport notes when replies come out. The
 * turn loop and the Link share one set of fields per turn, guarded by a lock that also signals the
 * end of the reply. The error-rate part needs no service and gives whole utterances to the
 * recogniser; it runs only when the latency part succeeded.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Concentus.Enums;
using VoiceClient.Audio;
using VoiceClient.Engine;
using VoiceService;
using VoiceService.Tests;
using VoiceService.Tests.Conformance;

namespace VoiceClient.Bench;

/// <summary>
/// `-- speech-turn [--turns 20] [--skip-wer]`: spoken English turns through the local service's own session
/// (pocketsphinx listening as the frames arrive, the persona, espeak-ng, Opus, the real-time pacer). Each turn
/// is an espeak-ng sentence sent as 60 ms Opus frames at real-time pace, then stop listening; the time from
/// the stop to the first reply audio datagram handed to the transport is taken, as median and p95. Then the
/// word error rate of pocketsphinx on 30 espeak-ng sentences in three voices.
/// </summary>
public sealed class SpeechTurnHarness : IBenchHarness
{
    public string Name => "speech-turn";
    public string Usage => "speech-turn [--turns 20] [--skip-wer]   end of speech -> first reply audio (pocketsphinx + persona + espeak-ng), pocketsphinx WER";

    internal static readonly string[] Sentences =
    {
        "what time is it", "what is the weather like tomorrow", "good morning", "who are you", "thank you very much",
        "i would like to hear a story", "hello how are you today", "tell me a joke", "what day is it today", "good night",
        "can you sing a song", "i am going to the park", "the weather is nice today", "what is your name", "i like to read books",
        "please tell me something fun", "how old are you", "where do you live", "i am very tired today", "let us play a game",
        "what should i eat for dinner", "i have a new dog", "do you like music", "tell me about the news", "it is raining outside",
        "my favorite color is blue", "see you tomorrow", "what can you do", "i want to learn english", "have a nice day",
    };
    /// <summary>
    /// The first voice is also the one used for the softer pass.
    /// </summary>
    private static readonly string[] Voices = { "en-us", "en-us+f3", "en-gb" };

    public int Run(string[] args)
    {
        int turns = 20;
        bool wer = true;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--turns" && i + 1 < args.Length) turns = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--skip-wer") wer = false;
        }
        // Checked first because the test sentences and the service's replies are both spoken by
        // espeak-ng.
        if (EspeakSynthesizer.Find() == null) { Console.Error.WriteLine("speech-turn needs espeak-ng"); return 1; }
        Log.SetSinks();
        int rc = Latency(turns);
        if (rc == 0 && wer) rc = ErrorRate();
        return rc;
    }

    // A microphone turn: a little silence before, and the tail a voice detector waits for after.
    private static short[] Say(string text, string voice) => SpokenEnglish.Padded(SpokenEnglish.Say(text, voice), before: 0.3, after: 0.4);

    /// <summary>
    /// Stands in for the transport and sorts what the session sends for the current turn. Gate
    /// guards the fields: the turn loop resets them, then waits on it while Send fills them in.
    /// </summary>
    private sealed class Link : IDownlink
    {
        public readonly object Gate = new();
        public int Tid;
        public long FirstAudio, End;
        public string Asr = "", Reply = "";
        public string TransportName => "audp";
        public void SendError(int code, string message, ErrorCarrier carrier) { }

        public void Send(byte[] m)
        {
            // Taken before the lock, so time spent waiting for it does not count as latency.
            long now = Stopwatch.GetTimestamp();
            lock (Gate)
            {
                // A message that starts with the turn id is audio when longer than 3 bytes and the
                // end of the reply at exactly 3. Only the first audio message sets the time. The
                // two text messages have a type byte first and the turn id second.
                if (m[0] == Tid && m.Length > 3 && FirstAudio == 0) FirstAudio = now;
                else if (m[0] == Tid && m.Length == 3) { End = now; Monitor.PulseAll(Gate); }
                else if (m[0] == 0x07 && m.Length > 2 && m[1] == Tid) Asr = System.Text.Encoding.UTF8.GetString(m, 2, m.Length - 2);
                else if (m[0] == 0x06 && m.Length > 4 && m[1] == Tid) Reply += System.Text.Encoding.UTF8.GetString(m, 4, m.Length - 4) + " ";
            }
        }
    }

    /// <summary>
    /// Returns 1 when pocketsphinx is not the recogniser in front, or when no turn brought reply
    /// audio.
    /// </summary>
    private static int Latency(int turns)
    {
        string dir = Path.Combine(Path.GetTempPath(), "speech-turn-" + Guid.NewGuid().ToString("N"));
        using var server = VoiceServer.StartEmbeddedAsync(dir, o => { o.Asr = "pocketsphinx"; o.UseEspeak = true; o.ReplySpeed = 1; }).GetAwaiter().GetResult();
        // It must be first in the chain, or the figures would be those of another recogniser.
        if (server.Context.Recognizer is not RecognizerChain chain || chain.Ready[0] != "pocketsphinx")
        {
            Console.Error.WriteLine("speech-turn needs pocketsphinx (Debian libpocketsphinx3, pocketsphinx-en-us)");
            return 1;
        }
        var link = new Link();
        var device = new DeviceInfo("4242", "0123456789abcdef0123456789abcdef", "02:00:00:00:00:00", "bench", true);
        var session = new VoiceSession(server.Context, link, new IssuedSession("bench", 1, device, 0), 4242, new JsonObject { ["nickname"] = "", ["prompt"] = "" }, SettingsCatalog.DefaultVoice);
        var encoder = OpusCodecs.CreateEncoder(16000, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        encoder.Bitrate = 24000;
        var packet = new byte[1276];
        // 960 samples at 16 kHz are 60 ms.
        var frame = new short[960];
        var latencies = new List<double>();
        Console.WriteLine("turn  end->first-audio-ms  recognised  |  reply");
        for (int k = 0; k < turns; k++)
        {
            // Ids start at 50, clear of the type bytes 0x06 and 0x07 that Link compares in the
            // same position.
            int tid = 50 + k;
            var pcm = Say(Sentences[k % Sentences.Length], "en-us");
            // Reset before listening starts; late messages of the previous turn carry its id and
            // are then ignored.
            lock (link.Gate) { link.Tid = tid; link.FirstAudio = 0; link.End = 0; link.Asr = ""; link.Reply = ""; }
            session.OnMessage(WireCodec.StartListening(4242, tid, realtime: false));
            // One clock for the whole turn: the third frame is due by 180 ms however long encoding
            // took, so delays do not add up.
            var pace = Stopwatch.StartNew();
            int n = 0;
            for (int off = 0; off < pcm.Length; off += 960, n++)
            {
                // The last frame is usually partial and must end in silence, not in old samples:
                // 2500 samples make three frames, the last with 580 samples and 380 zeros.
                Array.Clear(frame);
                pcm.AsSpan(off, Math.Min(960, pcm.Length - off)).CopyTo(frame);
                int len = encoder.Encode(frame, 960, packet, packet.Length);
                session.OnMessage(WireCodec.Audio(4242, tid, packet.AsSpan(0, len)));
                // Frames leave at the microphone's pace, as a client sends them.
                long due = (n + 1) * 60L;
                while (pace.ElapsedMilliseconds < due) Thread.Sleep(1);
            }
            // Read before the stop message is handed over, so the session's own handling of it is
            // part of the latency.
            long stop = Stopwatch.GetTimestamp();
            session.OnMessage(WireCodec.StopListening(4242, tid));
            lock (link.Gate)
            {
                // Waiting releases the lock so that Send can get in. The end message wakes the
                // loop, which otherwise looks again every 200 ms and gives up after 30 s.
                var wait = Stopwatch.StartNew();
                while (link.End == 0 && wait.Elapsed.TotalSeconds < 30) Monitor.Wait(link.Gate, 200);
                // NaN marks a turn without reply audio; such turns are left out of the statistics
                // below.
                double ms = link.FirstAudio == 0 ? double.NaN : (link.FirstAudio - stop) * 1000.0 / Stopwatch.Frequency;
                latencies.Add(ms);
                Console.WriteLine($"{k + 1,4}  {ms,19:0.0}  {link.Asr}  |  {link.Reply.Trim()}");
            }
            session.OnMessage(WireCodec.PlaybackFinished(4242, tid));
            Thread.Sleep(300);
        }
        session.Close();
        var ok = latencies.Where(x => !double.IsNaN(x)).OrderBy(x => x).ToList();
        if (ok.Count == 0) { Console.WriteLine("no reply audio"); return 1; }
        // With 20 turns the median is the 11th value (the upper of the middle two) and p95 the
        // 19th.
        double median = ok[ok.Count / 2], p95 = ok[Math.Min(ok.Count - 1, (int)Math.Ceiling(ok.Count * 0.95) - 1)];
        Console.WriteLine($"end of speech -> first reply audio datagram over {ok.Count} turns: median {median:0.0} ms, p95 {p95:0.0} ms (target <= 500 ms)");
        // Best effort: files still in use do not fail the run.
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>
    /// Errors and words are summed before dividing, so long sentences weigh more: 3 of 5 and 0 of 1
    /// give 50%, not the 30% mean of the two rates.
    /// </summary>
    private static int ErrorRate()
    {
        using var ps = PocketSphinxRecognizer.TryLoad(null, 1, out string problem);
        if (ps == null) { Console.Error.WriteLine("pocketsphinx: " + problem); return 1; }
        int allErrors = 0, allWords = 0;
        foreach (var voice in Voices)
        {
            int errors = 0, words = 0;
            foreach (var s in Sentences)
            {
                var r = ps.Recognize(Say(s, voice), CancellationToken.None);
                // A result that is no transcript is scored as empty text, not skipped.
                var (e, w) = WordErrorRate.Count(s, r.IsTranscript ? r.Text : "");
                errors += e;
                words += w;
            }
            Console.WriteLine($"pocketsphinx WER, espeak-ng voice {voice}: {errors}/{words} = {100.0 * errors / words:0.0}%");
            allErrors += errors;
            allWords += words;
        }
        Console.WriteLine($"pocketsphinx WER over {Sentences.Length} sentences x {Voices.Length} voices: {100.0 * allErrors / allWords:0.0}%");
        // The same sentences said softly (30 dB down: peaks near -34 dBFS, as from across a desk).
        int softErrors = 0, softWords = 0, silent = 0;
        foreach (var s in Sentences)
        {
            var pcm = Say(s, Voices[0]);
            // 30 dB is a factor of 10^(30/20), about 31.6: a sample of 3160 becomes 100, and those
            // below 31.6 are cut to 0.
            for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(pcm[i] / 31.6);
            var r = ps.Recognize(pcm, CancellationToken.None);
            // Counted apart to show how much of the error comes from speech not noticed at all;
            // these turns are still in the rate.
            if (!r.IsTranscript) silent++;
            var (e, w) = WordErrorRate.Count(s, r.IsTranscript ? r.Text : "");
            softErrors += e;
            softWords += w;
        }
        Console.WriteLine($"pocketsphinx WER, voice {Voices[0]} 30 dB softer: {softErrors}/{softWords} = {100.0 * softErrors / softWords:0.0}%, {silent} of {Sentences.Length} turns heard as no speech");
        return 0;
    }
}
