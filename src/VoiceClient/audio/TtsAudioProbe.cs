/*
 * Records one spoken reply at a time. BeginTurn clears the state and opens a folder with the
 * packet file; OnOpus, OnDecoded, OnPlayed and OnUnderrun then add to it, and EndTurn writes the
 * WAV, statistics and underrun files and logs the summary. The hooks do nothing unless BeginTurn
 * has set active, so they may be called at any time. Packets go to disk as they arrive, while
 * samples stay in memory until EndTurn. File errors during recording are swallowed or logged, so
 * they do not reach the playback code.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using VoiceClient.Engine;

namespace VoiceClient.Audio;

/// <summary>
/// Diagnostic recorder of the character's speech, switched by the stored preference "tts_probe": per reply it
/// keeps the received Opus packets, the decoded and the played samples and the underruns, and writes them with
/// a summary and verdict to a folder under the data folder. Hooks come from the main thread and the audio
/// thread; each takes <see cref="Gate"/> for its whole update.
/// </summary>
public static class TtsAudioProbe
{
    public const string PrefKey = "tts_probe";
    private const int Rate = 16000;
    /// <summary>
    /// Sentence ids are stored only when they are 0 or more, so this value cannot be mistaken for
    /// one.
    /// </summary>
    private const int NoSentence = int.MinValue;

    public static readonly object Gate = new();

    /// <summary>
    /// The stored switch, as last read. Volatile because it is read and written outside Gate.
    /// </summary>
    private static volatile bool enabled;
    /// <summary>
    /// True only while a recording is open; enabled merely allows one to start. Guarded by Gate,
    /// like the counters and lists below.
    /// </summary>
    private static bool active;
    private static int talkId;
    private static int frames;
    private static int decodedN, playedN;
    private static int underruns, underWant, underGot;
    private static int lastSentence = NoSentence, sentenceJumps;
    private static string route = "";
    private static string? dir;
    private static FileStream? opusFile;
    /// <summary>
    /// Room for 8 seconds at 16 kHz before the list has to grow and copy under the lock.
    /// </summary>
    private static readonly List<float> decoded = new(128000);
    private static readonly List<float> played = new(128000);
    private static readonly List<(int At, int Wanted, int Got)> underrunLog = new();
    /// <summary>
    /// Volatile because the property sets it without taking Gate.
    /// </summary>
    private static volatile int playedRate = Rate;

    public static bool Enabled => enabled;

    /// <summary>Rate of the samples the audio thread hands to <see cref="OnPlayed"/>; converted to 16 kHz on flush.</summary>
    public static int PlayedRate { get => playedRate; set => playedRate = value > 0 ? value : Rate; }

    /// <summary>
    /// Any value but 0 switches the probe on; without a stored preference it stays off.
    /// </summary>
    public static void RefreshEnabled() => enabled = Prefs.GetInt(PrefKey, 0) != 0;

    /// <summary>
    /// Starts a recording for one reply. The preference is read again here, so a change takes
    /// effect at the next reply without a restart.
    /// </summary>
    public static void BeginTurn(int tid, string? playRoute)
    {
        RefreshEnabled();
        if (!enabled) return;
        string folder;
        lock (Gate)
        {
            // Closes the packet file of a turn that never reached EndTurn; its samples are dropped
            // below without being written.
            opusFile?.Dispose();
            opusFile = null;
            talkId = tid;
            frames = decodedN = playedN = underruns = underWant = underGot = sentenceJumps = 0;
            lastSentence = NoSentence;
            route = playRoute ?? "";
            decoded.Clear();
            played.Clear();
            underrunLog.Clear();
            folder = Path.Combine(Application.PersistentDataPath, "tts-probe",
                DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-tid" + tid.ToString(CultureInfo.InvariantCulture));
            try
            {
                Directory.CreateDirectory(folder);
                // Read sharing lets another program open the file while the reply is still being
                // recorded.
                opusFile = new FileStream(Path.Combine(folder, "opus.bin"), FileMode.Create, FileAccess.Write, FileShare.Read);
                dir = folder;
                // Set last, so if the folder or file cannot be created the hooks stay idle for
                // this turn.
                active = true;
            }
            catch (Exception e)
            {
                dir = null;
                active = false;
                Log.Warning("[TtsProbe] begin failed: " + e.Message);
                return;
            }
        }
        // Logged after the lock is released, so the audio thread does not wait on the log.
        Log.InfoFormat("[{0}] begin tid={1} route={2} dir={3}", "TtsProbe", tid, route, folder);
    }

    /// <summary>
    /// Counts a packet and appends it to opus.bin as a two-byte little-endian length followed by
    /// its bytes, which lets a reader split the file into packets again.
    /// </summary>
    public static void OnOpus(byte[]? data, int sentenceId)
    {
        if (data == null || data.Length == 0) return;
        lock (Gate)
        {
            if (!active) return;
            frames++;
            if (sentenceId >= 0)
            {
                // Counts the ids skipped between two packets: 3 followed by 6 adds 2, for 4 and 5.
                // Repeated or lower ids add nothing, and the first id of a turn is never a jump.
                if (lastSentence != NoSentence && lastSentence + 1 < sentenceId) sentenceJumps += sentenceId - lastSentence - 1;
                lastSentence = sentenceId;
            }
            try
            {
                // The length prefix has 16 bits, so a longer packet is cut to 65535 bytes to keep
                // prefix and data in step.
                int n = Math.Min(data.Length, 65535);
                Span<byte> len = stackalloc byte[2];
                BinaryPrimitives.WriteUInt16LittleEndian(len, (ushort)n);
                opusFile?.Write(len);
                opusFile?.Write(data, 0, n);
            }
            catch (Exception) { /* a diagnostic write must not disturb playback */ }
        }
    }

    public static void OnDecoded(float[] pcm, int n) => Append(decoded, ref decodedN, pcm, n);

    /// <summary>Audio thread.</summary>
    public static void OnPlayed(float[] pcm, int n) => Append(played, ref playedN, pcm, n);

    /// <summary>
    /// Shared by the decoded and played hooks. List and counter change together under the lock, so
    /// the counter equals the list's length while a turn is open.
    /// </summary>
    private static void Append(List<float> list, ref int counter, float[] pcm, int n)
    {
        if (n <= 0) return;
        lock (Gate)
        {
            if (!active) return;
            // Callers may pass a buffer that is only partly filled, and n may not exceed it.
            int m = Math.Min(n, pcm.Length);
            list.AddRange(pcm.AsSpan(0, m));
            counter += m;
        }
    }

    /// <summary>Audio thread.</summary>
    public static void OnUnderrun(int wanted, int got)
    {
        if (got >= wanted) return;
        lock (Gate)
        {
            if (!active) return;
            underruns++;
            // Wanted and received samples are summed apart, and Summary reports the difference:
            // 480 wanted and 160 received adds 320 missing. A negative count adds nothing to the
            // received sum.
            underWant += wanted;
            if (got > 0) underGot += got;
            // Capped so a badly stalling reply cannot grow the log without limit; the totals above
            // still count the rest. The position is the number of samples played so far.
            if (underrunLog.Count < 10000) underrunLog.Add((playedN, wanted, got));
        }
    }

    /// <summary>
    /// Closes the recording and writes its files. Calling it again, or without a recording, returns
    /// at once because the counters are zero by then.
    /// </summary>
    public static void EndTurn(string reason)
    {
        string summary;
        string? folder;
        lock (Gate)
        {
            if (!active && decodedN == 0 && frames == 0) return;
            // Cleared first, so hooks that were waiting for the lock find the recording closed.
            active = false;
            try { opusFile?.Dispose(); } catch (Exception) { }
            opusFile = null;
            // Must come before Summary, which turns the played length into seconds at 16 kHz, and
            // Summary before the counters are reset below.
            float[] played16k = ToProbeRate(played);
            summary = Summary(reason, played16k.Length);
            folder = dir;
            if (folder != null)
            {
                // One try covers all four files: the first failure skips the rest, but the summary
                // is still logged and the state still cleared.
                try
                {
                    File.WriteAllBytes(Path.Combine(folder, "decoded.wav"), EncodeWav(decoded));
                    File.WriteAllBytes(Path.Combine(folder, "played.wav"), EncodeWav(played16k));
                    File.WriteAllText(Path.Combine(folder, "stats.txt"), summary + "\n", new UTF8Encoding(false));
                    File.WriteAllText(Path.Combine(folder, "underruns.txt"), UnderrunLines(), new UTF8Encoding(false));
                }
                catch (Exception e)
                {
                    Log.Warning("[TtsProbe] flush failed: " + e.Message);
                }
            }
            decoded.Clear();
            played.Clear();
            underrunLog.Clear();
            decodedN = playedN = frames = 0;
            dir = null;
        }
        Log.Info("[TtsProbe] " + summary);
        if (folder != null) Log.Info("[TtsProbe] wav: " + folder + "  (" + ReportCommand(folder) + ")");
    }

    // Where each underrun happened, for the report's plot: "POSITION WANTED GOT", positions in 16 kHz samples.
    private static string UnderrunLines()
    {
        var sb = new StringBuilder();
        // The cast to long matters: at 16000 per sample an int would overflow after 134217
        // samples. At 48 kHz, position 96000 becomes 32000.
        foreach (var (at, wanted, got) in underrunLog)
            sb.Append(Log.Format("{0} {1} {2}\n", (long)at * Rate / playedRate, wanted, got));
        return sb.ToString();
    }

    /// <summary>The developer's report script run on a probe folder.</summary>
    public static string ReportCommand(string folder) => "Tools/tts_probe_report \"" + folder + "\"";

    private static string Summary(string reason, int played16k)
    {
        // The verdict compares packets, decoded and played samples and underruns, so the played
        // length passed in is the converted one, not playedN.
        string verdict = TtsProbeRules.Classify(frames, decodedN, played16k, underruns, Rate);
        return Log.Format("tid={0} reason={1} route={2} frames={3} ", talkId, reason, route, frames)
            + Log.Format("expect={0:0.00}s decoded={1:0.00}s played={2:0.00}s ", frames * TtsProbeRules.PacketSeconds, decodedN / (double)Rate, played16k / (double)Rate)
            + Log.Format("underruns={0} missing16k={1} ", underruns, underWant - underGot)
            + Log.Format("sentenceJumps={0} verdict={1}", sentenceJumps, verdict);
    }

    // Output-rate samples become 16 kHz so the file, the seconds and the verdict compare like with like.
    private static float[] ToProbeRate(List<float> samples)
    {
        var src = samples.ToArray();
        int rate = playedRate;
        if (rate == Rate || src.Length == 0) return src;
        // Sized for the converted length plus two spare samples: 48000 samples at 48 kHz give
        // 16002 slots. Convert returns how many it filled, and the rest is cut off below.
        var dst = new float[(long)src.Length * Rate / rate + 2];
        int n = new PcmResampler().Convert(src, src.Length, dst, rate, Rate);
        return dst.AsSpan(0, n).ToArray();
    }

    /// <summary>
    /// Builds a mono 16-bit PCM WAV in memory: a 44-byte header, then two bytes per sample. The
    /// header states 16 kHz whatever is passed in, so samples must already be at that rate.
    /// </summary>
    internal static byte[] EncodeWav(IReadOnlyList<float> samples)
    {
        int count = samples.Count;
        var b = new byte[44 + 2 * count];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes: 100 samples make a 244-byte file and a
        // value of 236.
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(36 + 2 * count));
        "WAVEfmt "u8.CopyTo(s[8..]);
        // Format chunk of 16 bytes: format 1 (PCM), one channel, the sample rate, bytes per
        // second, bytes per sample frame, bits per sample.
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], Rate);
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], Rate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)(2 * count));
        // Clamped before scaling, since a value beyond full scale would not fit in 16 bits: 1.5 is
        // stored as 32767 and -1 as -32767.
        for (int i = 0; i < count; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], (short)(Math.Clamp(samples[i], -1f, 1f) * 32767f));
        return b;
    }

    /// <summary>Forgets any open recording (tests).</summary>
    internal static void ResetForTests()
    {
        // Closes the packet file and drops the samples without writing them, unlike EndTurn.
        lock (Gate)
        {
            opusFile?.Dispose();
            opusFile = null;
            active = false;
            decoded.Clear();
            played.Clear();
            frames = decodedN = playedN = 0;
            dir = null;
            playedRate = Rate;
        }
        enabled = false;
    }
}
