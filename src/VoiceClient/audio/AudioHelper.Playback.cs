/*
 * Plays replies that arrive as Opus packets. QueueAudio parses and queues each packet;
 * UpdatePlayback, once per frame, decodes just enough into a ring buffer, and OnAudioFilterRead
 * takes samples from the ring on the audio thread. An end marker in the queue, or a stalled output
 * once the end is known, leads to EndPlayback, which reports the end once per stream. The two
 * threads share the ring, consumedSamples, streamComplete, playbackPrimed and ducked.
 * SetUpPlayback must come before StartPlayer, and UpdatePlayback decodes only while the player is
 * started.
 */
using System.Collections.Concurrent;
using System.Numerics.Tensors;
using Concentus;
using VoiceClient.Engine;
using VoiceClient.Engine.Audio;

namespace VoiceClient.Audio;

public sealed partial class AudioHelper
{
    private const int MaxOpusFrame = 5760;
    /// <summary>
    /// Four times MaxOpusFrame, so a decoded block may grow up to fourfold in resampling and still
    /// fit.
    /// </summary>
    private const int ResampleCapacity = 23040;
    private const double StallSeconds = 0.6;
    private const string Route = "corvo";

    private bool isPlaying;
    private bool endQueued;
    private bool endNotified;
    /// <summary>
    /// Tells the audio thread that no more samples are coming: it then plays a ring below the
    /// priming threshold and counts no underrun.
    /// </summary>
    private volatile bool streamComplete;
    private readonly ConcurrentQueue<AudioPacket> playQueue = new();
    private IOpusDecoder? decoder;
    private readonly short[] decodePcm = new short[MaxOpusFrame];
    private readonly float[] decodeFloat = new float[MaxOpusFrame];
    private readonly float[] resampleBuf = new float[ResampleCapacity];
    private readonly float[] pendingPcm = new float[ResampleCapacity];
    /// <summary>
    /// The tail of a block that the full ring refused, kept with its ids. DecodePump writes it
    /// before decoding anything else, or newer speech would overtake it.
    /// </summary>
    private int pendingOff, pendingLen, pendingSentenceId = -1, pendingTalkId = -1;
    private int hostRate;
    private PcmRing? pcmRing;
    private readonly PcmResampler hostResampler = new();
    private volatile bool playbackPrimed;
    private int underRuns;
    private bool probeOpen;
    private bool probeClosePending;
    /// <summary>
    /// Mono samples at the output rate, added up by the audio thread; the main thread compares the
    /// count with lastConsumedSeen to tell whether the output still moves.
    /// </summary>
    private int consumedSamples;
    private int lastConsumedSeen;
    private double lastConsumedAt;
    private volatile bool isAiSpeaking;
    private volatile bool ducked;
    private float savedVolume = 1f;
    /// <summary>
    /// Starts in the past, so that with Now at 0 the detector sees playback as ended ten seconds
    /// ago.
    /// </summary>
    private double playbackEndedAt = -10;
    private int emittedSentenceId = -1, emittedTalkId = -1;
    private AudioSource? audioSource;

    public bool IsAiSpeaking => isAiSpeaking;
    public bool IsPlaying => isPlaying;
    public bool IsDucked => ducked;
    public int PlayRate => Math.Max(1, hostRate);
    public int DeviceBufSamples => Math.Max(64, PlayRate * DEVICE_BUFFER_MS / 1000);
    /// <summary>
    /// About 150 ms must be buffered before the first sample plays: 7200 samples at 48000 Hz.
    /// </summary>
    private int PrimeThreshold => Math.Max(64, hostRate * 150 / 1000);
    internal PcmRing Ring => pcmRing!;
    internal int UnderRuns => Volatile.Read(ref underRuns);
    internal int ConsumedSamples => Volatile.Read(ref consumedSamples);
    internal AudioSource? Source => audioSource;

    private void SetUpPlayback()
    {
        AudioSystem.EnsureInitialized();
        hostRate = AudioSystem.OutputSampleRate;
        if (hostRate <= 0) hostRate = 48000;
        pcmRing = new PcmRing(Math.Max(hostRate, SAMPLE_RATE_OUT) * RING_SECONDS);
        decoder = OpusCodecs.CreateDownlinkDecoder();
        audioSource = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        audioSource.PlayOnAwake = false;
        audioSource.Loop = true;
        audioSource.SpatialBlend = 0f;
        audioSource.Priority = 0;
        // The looping silent clip keeps the output calling the filter, which replaces it with speech.
        audioSource.Clip = AudioClip.Create("TTSSilence", Math.Max(hostRate / 10, 256), 1, hostRate);
        audioSource.Filter = OnAudioFilterRead;
        TtsAudioProbe.RefreshEnabled();
        TtsAudioProbe.PlayedRate = hostRate;
    }

    public void StartPlayer()
    {
        if (isPlaying)
        {
            if (audioSource != null && !audioSource.IsPlaying) audioSource.Play();
            return;
        }
        // A new stream resets its counters and codec state, but packets queued before this call
        // stay in playQueue and are decoded by the next update.
        endNotified = endQueued = false;
        streamComplete = false;
        FormantVowelAnalyzer.Playback.Reset(); // a new reply starts from the open vowel, not the last one heard
        Volatile.Write(ref consumedSamples, 0);
        lastConsumedSeen = 0;
        lastConsumedAt = Now;
        pendingOff = pendingLen = 0;
        playbackPrimed = false;
        hostResampler.Reset();
        decoder!.ResetState();
        Volatile.Write(ref underRuns, 0);
        isPlaying = true;
        if (audioSource != null && !audioSource.IsPlaying) audioSource.Play();
        Log.InfoFormat("[{0}] stream started opus={1} mixer={2} route={3} aec={4}", Tag, SAMPLE_RATE_OUT, hostRate, Route, NativeVoiceIO.Backend);
    }

    public void QueueAudio(byte[]? payload, int talkId)
    {
        if (payload == null) return;
        isAiSpeaking = true;
        // The last turn's probe may still be waiting for the ring to empty; it must close before
        // this packet's turn opens.
        if (probeClosePending)
        {
            probeClosePending = false;
            TtsAudioProbe.EndTurn("end");
        }
        if (!probeOpen && TtsAudioProbe.Enabled)
        {
            probeOpen = true;
            TtsAudioProbe.BeginTurn(talkId, Route);
        }
        if (payload.Length > 2)
        {
            // Two big-endian id bytes lead the packet: 0x01 0x02 is sentence 258. With nothing
            // after them the packet is the end marker. A shorter one is queued with id -1, and an
            // empty one is skipped at decoding.
            int sentenceId = (payload[0] << 8) | payload[1];
            var data = payload.AsSpan(2).ToArray();
            TtsAudioProbe.OnOpus(data, sentenceId);
            playQueue.Enqueue(new AudioPacket(data, sentenceId, false, talkId));
        }
        else if (payload.Length == 2)
        {
            int sentenceId = (payload[0] << 8) | payload[1];
            endQueued = true;
            // The stall clock starts when the end is known: a network gap before it is no stall.
            lastConsumedSeen = Volatile.Read(ref consumedSamples);
            lastConsumedAt = Now;
            playQueue.Enqueue(new AudioPacket(null, sentenceId, true, talkId));
        }
        else
        {
            playQueue.Enqueue(new AudioPacket(payload, -1, false, talkId));
        }
    }

    /// <summary>Main thread, each frame after the capture events.</summary>
    private void UpdatePlayback()
    {
        CloseProbeIfPlayedOut();
        if (!isPlaying) return;
        // While ducked, nothing is decoded and the stall check is skipped, so the held reply can
        // go on from the same place.
        if (!ducked)
        {
            if (audioSource != null && !audioSource.IsPlaying) audioSource.Play();
            DecodePump();
            ReportAudibleSentences();
        }
        // Covers an output that stops taking samples: the end marker would stay stuck behind
        // buffered audio, so the end is reported after 0.6 s without progress instead.
        if (endQueued && !endNotified && !ducked)
        {
            int consumed = Volatile.Read(ref consumedSamples);
            double now = Now;
            if (consumed != lastConsumedSeen)
            {
                lastConsumedSeen = consumed;
                lastConsumedAt = now;
            }
            else if (now - lastConsumedAt >= StallSeconds)
            {
                EndPlayback("stall");
            }
        }
    }

    /// <summary>Runs the decode pump once outside the frame loop (benchmarks).</summary>
    internal void RunDecodePump() => DecodePump();

    /// <summary>Decodes queued packets until about 200 ms are buffered ahead of the audio thread.</summary>
    private void DecodePump()
    {
        var ring = pcmRing!;
        if (pendingLen > 0)
        {
            int w = ring.Write(pendingPcm, pendingOff, pendingLen, pendingSentenceId, pendingTalkId);
            pendingOff += w;
            pendingLen -= w;
            if (pendingLen > 0) return;
        }
        while (true)
        {
            // Tested before a packet is taken, so the ring can end up above the mark by one
            // decoded block.
            if (ring.Count >= DeviceBufSamples) return;
            if (!playQueue.TryDequeue(out var packet)) return;
            if (packet.IsEndFlag)
            {
                streamComplete = true;
                Log.Info("[AudioHelper] Player loop: Speech End Marker reached. Notifying app.");
                // The end is reported when the marker is reached, with fewer than DeviceBufSamples
                // still unplayed, so OnPlaybackEnd can come a little before the speech falls
                // silent.
                EndPlayback("end-flag");
                return;
            }
            if (packet.Data is not { Length: > 0 } data) continue;
            int n;
            try
            {
                n = decoder!.Decode(data, decodePcm, MaxOpusFrame, false);
                // The native codec reports a bad packet as a negative code rather than an exception.
                if (n < 0) throw new InvalidDataException(OpusCodecs.ErrorName(n));
            }
            catch (Exception e)
            {
                Log.Error("[AudioHelper] Opus decode error: " + e.Message);
                // The decoder carries state from packet to packet, so it is reset after a bad one.
                // That packet is lost and the next is tried.
                decoder!.ResetState();
                continue;
            }
            if (n < 1) continue;
            for (int i = 0; i < n; i++) decodeFloat[i] = decodePcm[i] / 32768f;
            TtsAudioProbe.OnDecoded(decodeFloat, n);
            // Root mean square of the block before resampling: samples all at 0.5 give 0.5. It is
            // raised at decoding, ahead of the moment the block is heard.
            OnPlaybackRms?.Invoke(MathF.Sqrt(TensorPrimitives.SumOfSquares(decodeFloat.AsSpan(0, n)) / n));
            FormantVowelAnalyzer.Playback.Process(decodeFloat.AsSpan(0, n));
            float[] block = decodeFloat;
            int len = n;
            if (hostRate != SAMPLE_RATE_OUT)
            {
                len = hostResampler.Convert(decodeFloat, n, resampleBuf, SAMPLE_RATE_OUT, hostRate);
                block = resampleBuf;
            }
            int written = ring.Write(block, 0, len, packet.SentenceId, packet.TalkId);
            if (written < len)
            {
                Array.Copy(block, written, pendingPcm, 0, len - written);
                pendingOff = 0;
                pendingLen = len - written;
                pendingSentenceId = packet.SentenceId;
                pendingTalkId = packet.TalkId;
                return;
            }
        }
    }

    private void ReportAudibleSentences()
    {
        var ring = pcmRing!;
        while (ring.TryDequeueSentenceStart(out int sid, out int tid))
        {
            // Several packets can carry the same sentence, so repeats are dropped. Both ids are
            // compared, because another talk may use the same sentence id; a negative id marks a
            // packet without one.
            if (sid < 0 || (sid == emittedSentenceId && tid == emittedTalkId)) continue;
            emittedSentenceId = sid;
            emittedTalkId = tid;
            OnSentenceStart?.Invoke(sid, tid);
        }
    }

    /// <summary>Audio thread: the output's block, replaced by speech from the ring (mono spread over channels).</summary>
    private void OnAudioFilterRead(float[] data, int channels)
    {
        var ring = pcmRing;
        // Gives silence without reading, so the ring keeps its place while ducked.
        if (ring == null || ducked)
        {
            Array.Clear(data);
            return;
        }
        int frames = data.Length / Math.Max(channels, 1);
        if (!playbackPrimed)
        {
            // A reply shorter than the threshold would never reach it: 100 ms at 48000 Hz is 4800
            // samples against 7200. streamComplete lets it play.
            if (ring.Count < PrimeThreshold && !streamComplete)
            {
                Array.Clear(data);
                return;
            }
            playbackPrimed = true;
        }
        int got = ring.Read(data, 0, frames);
        Interlocked.Add(ref consumedSamples, got);
        if (got < frames)
        {
            // After the end marker the ring running dry is the end of the reply, not a starved output.
            if (!streamComplete)
            {
                Interlocked.Increment(ref underRuns);
                TtsAudioProbe.OnUnderrun(frames, got);
            }
            TtsAudioProbe.OnPlayed(data, got);
            Array.Clear(data, got, frames - got);
        }
        else
        {
            TtsAudioProbe.OnPlayed(data, got);
        }
        if (channels > 1)
        {
            // Runs backwards because the mono samples sit at the front of the same array: in
            // stereo, going forward, frame 0 would write data[1] before frame 1 was read.
            for (int i = frames - 1; i >= 0; i--)
            {
                float s = data[i];
                for (int c = 0; c < channels; c++) data[i * channels + c] = s;
            }
        }
    }

    private void EndPlayback(string reason)
    {
        // Allows one report per stream: an end marker reached after a stall was reported changes
        // nothing here until endNotified is cleared.
        if (endNotified) return;
        endNotified = true;
        streamComplete = true;
        isAiSpeaking = false;
        // ProcessVadResult measures from this time how long ago the reply ended.
        playbackEndedAt = Now;
        OnPlaybackRms?.Invoke(0f);
        Log.InfoFormat("[{0}] playback ended reason={1} left={2} underruns={3}", Tag, reason, pcmRing!.Count, UnderRuns);
        if (probeOpen)
        {
            // The probe keeps recording until what is left in the ring has been played.
            probeOpen = false;
            probeClosePending = true;
            CloseProbeIfPlayedOut();
        }
        OnPlaybackEnd?.Invoke();
    }

    private void CloseProbeIfPlayedOut()
    {
        if (!probeClosePending || pcmRing!.Count > 0) return;
        probeClosePending = false;
        TtsAudioProbe.EndTurn("end");
    }

    /// <summary>
    /// Drops the reply at hand without raising OnPlaybackEnd. isPlaying is left alone, so a started
    /// player can take the next reply without another StartPlayer.
    /// </summary>
    public void ClearQueue()
    {
        if (probeClosePending)
        {
            probeClosePending = false;
            TtsAudioProbe.EndTurn("end");
        }
        while (playQueue.TryDequeue(out _)) { }
        playbackPrimed = false;
        pendingOff = pendingLen = 0;
        pendingSentenceId = pendingTalkId = -1;
        hostResampler.Reset();
        pcmRing?.Clear();
        isAiSpeaking = false;
        emittedSentenceId = emittedTalkId = -1;
        // Only the volume comes back here; if the player is still started, the next UpdatePlayback
        // plays the paused source again.
        if (ducked)
        {
            ducked = false;
            if (audioSource != null) audioSource.Volume = savedVolume > 0.01f ? savedVolume : 1f;
        }
        endQueued = endNotified = false;
        streamComplete = false;
        Volatile.Write(ref consumedSamples, 0);
        lastConsumedSeen = 0;
        lastConsumedAt = Now;
        decoder?.ResetState();
        OnPlaybackRms?.Invoke(0f);
        if (probeOpen)
        {
            probeOpen = false;
            TtsAudioProbe.EndTurn("clear");
        }
    }

    public void StopPlayer()
    {
        isPlaying = false;
        ClearQueue();
        if (audioSource != null && audioSource.IsPlaying) audioSource.Stop();
    }

    public void DuckPlayback()
    {
        // A second pass would save the muted volume of 0 as the one to restore.
        if (ducked) return;
        ducked = true;
        if (audioSource != null)
        {
            savedVolume = audioSource.Volume;
            audioSource.Volume = 0f;
            if (audioSource.IsPlaying) audioSource.Pause();
        }
        Log.Info("[AudioHelper] duckPlayback mute+pause");
    }

    public void UnduckPlayback()
    {
        if (!ducked) return;
        ducked = false;
        // The stall clock starts again: the output took nothing while held, which is no stall.
        lastConsumedSeen = Volatile.Read(ref consumedSamples);
        lastConsumedAt = Now;
        if (audioSource != null)
        {
            // A saved volume at or near zero would leave the speech inaudible, so it becomes 1.
            audioSource.Volume = savedVolume > 0.01f ? savedVolume : 1f;
            if (isPlaying && !audioSource.IsPlaying) audioSource.Play();
        }
        Log.Info("[AudioHelper] unduckPlayback");
    }
}
