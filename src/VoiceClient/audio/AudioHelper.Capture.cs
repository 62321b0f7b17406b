/*
 * Captures the microphone in fixed analysis frames and turns them into volume levels, Opus packets
 * and, in realtime mode, speech events. BeginRecord prefers the platform capture, read by a worker
 * thread, and falls back to the engine microphone, read by a routine on the main thread. Both feed
 * ConsumeCaptureFrame; the worker queues its results for PumpCaptureEvents to deliver on the main
 * thread, while the routine raises them directly. captureEpoch tells a producer that its recording
 * is over, and vadGate guards updates and resets of the detector and its tracker. SetUpCapture
 * must run before a recording starts.
 */
using System.Collections;
using System.Collections.Concurrent;
using VoiceClient.Engine;
using VoiceClient.Engine.Audio;
using Concentus;

namespace VoiceClient.Audio;

public sealed partial class AudioHelper
{
    private const int PendingCapacity = 16000;
    private const int ReadChunk = 2048;
    private const int AccumulatorSize = FRAME_SIZE_IN + VAD_FRAME_SIZE;
    private const int EncodedCapacity = 4096;

    private static readonly short[] captureDrain = new short[2048];

    private volatile bool isRecording;
    private volatile bool isRealtimeMode;
    private volatile bool useNativeCapture;
    private AudioClip? micClip;
    private string? micDevice;
    private volatile bool captureRun;
    private int captureWorkerEpoch;
    /// <summary>
    /// Goes up when a recording begins or is stopped. A producer keeps the value it was started
    /// with and ends when the two differ, so an old one cannot carry on into a new recording.
    /// </summary>
    private int captureEpoch;
    /// <summary>
    /// Kinds: 0 an Opus packet, 1 speech start, 2 barge-in, 3 speech end, 4 volume. One queue for
    /// all of them keeps the order in which the worker produced them.
    /// </summary>
    private readonly ConcurrentQueue<CaptureEvt> captureEvents = new();
    private IOpusEncoder? encoder;
    private VadProcessor? vadProcessor;
    /// <summary>
    /// Held while the detector or tracker is updated or reset, because the capture worker updates
    /// them on its own thread.
    /// </summary>
    private readonly object vadGate = new();
    private readonly VadSpeechTracker vadTracker = new();
    private Thread? captureThread;

    /// <summary>Buffers one capture producer reuses for every frame.</summary>
    private sealed class CaptureFrameState
    {
        public readonly float[] Frame = new float[VAD_FRAME_SIZE];
        public readonly float[] Accumulator = new float[AccumulatorSize];
        /// <summary>
        /// Samples waiting in Accumulator; below FRAME_SIZE_IN between calls to
        /// ConsumeCaptureFrame.
        /// </summary>
        public int Fill;
        public readonly short[] OpusPcm = new short[FRAME_SIZE_IN];
        public readonly byte[] Encoded = new byte[EncodedCapacity];
    }

    public bool IsRecording => isRecording;
    public bool IsRealtimeMode => isRealtimeMode;
    public bool UseNativeCapture => useNativeCapture;
    public bool IsCaptureLive => isRecording && (useNativeCapture ? NativeVoiceIO.IsRunning : micClip != null);
    public bool AecEnabled => NativeVoiceIO.AecEnabled;
    public bool VadIsNeural => vadProcessor?.IsNeural == true;
    public bool IsSpeaking => vadTracker.IsSpeaking;
    public bool IsUserSpeaking { get { lock (vadGate) return vadTracker.IsSpeaking; } }
    internal int CaptureEpoch => Volatile.Read(ref captureEpoch);
    internal float LastVadProbability => vadProcessor?.LastProbability ?? 0f;

    public static bool HasMicPermission() => Permissions.HasMicrophone();

    private void SetUpCapture()
    {
        vadProcessor = VadProcessorFactory();
        vadProcessor.Initialize();
        encoder = OpusCodecs.CreateUplinkEncoder();
        Log.InfoFormat("[{0}] Opus encoder/decoder initialized at {1}Hz", Tag, SAMPLE_RATE);
    }

    /// <summary>
    /// Does nothing while recording. With permission missing, the recording starts later from a
    /// routine, so isRecording may still be false when this returns.
    /// </summary>
    public void StartRecord(bool realtimeMode)
    {
        if (isRecording) return;
        if (HasMicPermission()) BeginRecord(realtimeMode);
        else StartRoutine(StartRecordAfterAuth(realtimeMode));
    }

    private IEnumerator StartRecordAfterAuth(bool realtimeMode)
    {
        if (!Permissions.HasMicrophone())
        {
            var request = Permissions.RequestMicrophone();
            double waited = 0;
            // MoveNext drives the request by hand, one step per frame, so the wait can be cut off
            // after 30 seconds of unscaled time; an unanswered prompt then counts as denied.
            while (request.MoveNext() && waited < 30)
            {
                yield return null;
                waited += EngineTime.UnscaledDeltaTime;
            }
            if (!Permissions.HasMicrophone())
            {
                Log.Error("[AudioHelper] RECORD_AUDIO denied — realtime/PTT capture cannot start");
                OnDebug?.Invoke("需要麦克风权限");
                yield break;
            }
        }
        if (!HasMicPermission())
        {
            // The engine's own authorisation: the same grant on the desktop.
            yield return Permissions.RequestMicrophone();
        }
        // Another start may have begun recording while the request was open, so isRecording is
        // tested again before beginning.
        if (!HasMicPermission()) Log.Error("[AudioHelper] mic permission still missing after request");
        else if (!isRecording) BeginRecord(realtimeMode);
    }

    private void BeginRecord(bool realtimeMode)
    {
        if (isRecording) return;
        isRealtimeMode = realtimeMode;
        if (!NativeVoiceIO.IsRunning) NativeVoiceIO.Start(SAMPLE_RATE_IN);
        // Read back after Start, so a backend that did not open leads to the engine microphone.
        // One still open from an earlier recording is reused.
        useNativeCapture = NativeVoiceIO.IsRunning;
        if (useNativeCapture)
        {
            Log.Info("[AudioHelper] record using " + NativeVoiceIO.Backend);
        }
        else
        {
            var devices = Microphone.Devices;
            if (devices.Length == 0)
            {
                Log.Error("[AudioHelper] No microphone found!");
                return;
            }
            micDevice = devices[0];
            Log.Warning("[AudioHelper] Native AEC capture unavailable, Corvo Microphone fallback on " + micDevice);
            micClip = Microphone.Start(micDevice, true, 10, SAMPLE_RATE_IN);
            if (micClip == null)
            {
                // A listed device that will not open is no microphone either.
                Log.Error("[AudioHelper] No microphone found!");
                return;
            }
        }
        int epoch = Interlocked.Increment(ref captureEpoch);
        // The previous worker ends at its next epoch check; it must not be inside the encoder when it is reset.
        var previous = captureThread;
        // An idle worker sleeps 5 ms between reads, so it normally notices the new epoch well
        // within the 200 ms limit.
        if (previous != null && previous.IsAlive) previous.Join(200);
        lock (vadGate) vadTracker.Reset();
        // Set before the routine starts, as RecordingLoop ends at once when it finds isRecording
        // false.
        isRecording = true;
        encoder!.ResetState();
        if (useNativeCapture)
        {
            DrainCapture();
            // This and the epoch must be set before the thread starts: the worker copies
            // captureWorkerEpoch first and ends at once if captureRun is false.
            captureRun = true;
            captureWorkerEpoch = epoch;
            captureThread = new Thread(NativeCaptureLoop) { IsBackground = true, Name = "Veltrax-Capture", Priority = ThreadPriority.Highest };
            captureThread.Start();
        }
        else
        {
            StartRoutine(RecordingLoop(micDevice!, epoch));
        }
    }

    /// <summary>Drops audio the platform capture buffered before this start (up to 8 × 2048 samples).</summary>
    private static void DrainCapture()
    {
        // A capture kept open since the last turn holds everything heard since then (the reply included).
        NativeVoiceIO.DropBuffered();
        for (int i = 0; i < 8; i++)
            if (NativeVoiceIO.ReadPcm16(captureDrain, captureDrain.Length) <= 0) break;
    }

    /// <summary>Capture worker ("Veltrax-Capture"): never raises events, only queues them.</summary>
    private void NativeCaptureLoop()
    {
        try
        {
            RunNativeCapture();
        }
        catch (Exception e)
        {
            // A fault on this thread would end the process: log it and let the recording go quiet.
            Log.Error("[AudioHelper] capture worker failed: " + e.Message);
        }
    }

    private void RunNativeCapture()
    {
        // Copied once: a later recording overwrites the field, and this worker must go on
        // comparing with its own epoch.
        int epoch = captureWorkerEpoch;
        var read = new short[ReadChunk];
        var pending = new short[PendingCapacity];
        int pendingCount = 0;
        var st = new CaptureFrameState();
        while (captureRun && epoch == Volatile.Read(ref captureEpoch))
        {
            int n = NativeVoiceIO.ReadPcm16(read, ReadChunk);
            // Nothing to read and a negative result are treated alike: wait 5 ms and ask again, so
            // the loop neither spins nor misses a stop for long.
            if (n <= 0) { Thread.Sleep(5); continue; }
            pendingCount = AppendPending(pending, pendingCount, read, n);
            int off = 0;
            // Reads need not match the frame size: 2048 samples give four frames of 512, while 700
            // give one and leave 188 for the next pass.
            while (pendingCount - off >= VAD_FRAME_SIZE)
            {
                for (int i = 0; i < VAD_FRAME_SIZE; i++) st.Frame[i] = pending[off + i] / 32768f;
                off += VAD_FRAME_SIZE;
                ConsumeCaptureFrame(st, marshal: true);
            }
            if (off > 0)
            {
                Array.Copy(pending, off, pending, 0, pendingCount - off);
                pendingCount -= off;
            }
        }
    }

    /// <summary>
    /// Appends n samples to the one-second backlog; when it would overflow, the oldest audio goes first, in
    /// whole analysis frames. Returns the new count.
    /// </summary>
    internal static int AppendPending(short[] pending, int pendingCount, short[] read, int n)
    {
        // With 15000 samples held and 2048 arriving for 16000 places, excess is 1048. Rounded up
        // to three frames, 1536 samples go, and 13464 + 2048 = 15512 remain. Dropping whole frames
        // keeps the frame boundaries of what stays.
        int excess = pendingCount + n - pending.Length;
        if (excess > 0)
        {
            int drop = (excess + VAD_FRAME_SIZE - 1) / VAD_FRAME_SIZE * VAD_FRAME_SIZE;
            if (drop >= pendingCount) pendingCount = 0;
            else
            {
                Array.Copy(pending, drop, pending, 0, pendingCount - drop);
                pendingCount -= drop;
            }
        }
        // Cuts n to the free space, so a read larger than the whole buffer cannot run past its
        // end.
        n = Math.Min(n, pending.Length - pendingCount);
        Array.Copy(read, 0, pending, pendingCount, n);
        return pendingCount + n;
    }

    /// <summary>Engine microphone: one step per frame on the main thread; events are raised directly.</summary>
    private IEnumerator RecordingLoop(string device, int epoch)
    {
        var st = new CaptureFrameState();
        int lastPos = 0;
        while (isRecording && epoch == Volatile.Read(ref captureEpoch))
        {
            var clip = micClip;
            if (clip != null)
            {
                int length = clip.Samples;
                int recordPos = Microphone.IsRecording(device) ? Microphone.GetPosition(device) : 0;
                // The clip is used as a ring, so the position may have wrapped: with 160000
                // samples, lastPos 159900 and recordPos 300, available is 400, which is less than
                // a frame and waits.
                int available = (recordPos - lastPos + length) % length;
                while (available >= VAD_FRAME_SIZE)
                {
                    clip.GetData(st.Frame, lastPos);
                    lastPos = (lastPos + VAD_FRAME_SIZE) % length;
                    ConsumeCaptureFrame(st, marshal: false);
                    available -= VAD_FRAME_SIZE;
                    // Handlers raised for this frame may have stopped or restarted the recording,
                    // so the state is tested after each analysis frame and not just once per
                    // engine frame.
                    if (!isRecording || epoch != Volatile.Read(ref captureEpoch)) yield break;
                }
            }
            yield return null;
        }
    }

    /// <summary>Level, detection and Opus framing of one 512-sample analysis frame (st.Frame).</summary>
    private void ConsumeCaptureFrame(CaptureFrameState st, bool marshal)
    {
        var frame = st.Frame;
        float peak = 0;
        for (int i = 0; i < frame.Length; i++)
        {
            float a = Math.Abs(frame[i]);
            if (a > peak) peak = a;
        }
        // The peak as a percentage, cut to a whole number: 0.257 gives 25.
        int level = (int)(peak * 100);
        if (marshal) captureEvents.Enqueue(new CaptureEvt(4, null, level));
        else OnVolumeChanged?.Invoke(level);

        if (isRealtimeMode)
        {
            // Detection runs before encoding, so a speech start is delivered ahead of the packet
            // that this frame completes. Recordings outside realtime mode skip the detector.
            bool speech;
            lock (vadGate) speech = vadProcessor!.ProcessFrame(frame);
            ProcessVadResult(speech, marshal);
        }

        // One more frame fits, since Fill is below FRAME_SIZE_IN here. If an Opus frame were 960
        // samples, two analysis frames would make 1024, send one packet and leave 64.
        Array.Copy(frame, 0, st.Accumulator, st.Fill, VAD_FRAME_SIZE);
        st.Fill += VAD_FRAME_SIZE;
        while (st.Fill >= FRAME_SIZE_IN)
        {
            // The clamp keeps a sample beyond ±1 from overflowing the cast to short; 1.0 becomes
            // 32767 and -1.0 becomes -32767.
            for (int i = 0; i < FRAME_SIZE_IN; i++)
                st.OpusPcm[i] = (short)(Math.Clamp(st.Accumulator[i], -1f, 1f) * 32767f);
            int n = 0;
            try
            {
                // A failure, thrown or returned as a negative code, leaves n at or below zero: the
                // packet is skipped, its samples still leave the accumulator, and capture goes on.
                n = encoder!.Encode(st.OpusPcm, FRAME_SIZE_IN, st.Encoded, EncodedCapacity);
                if (n < 0) throw new InvalidDataException(OpusCodecs.ErrorName(n));
            }
            catch (Exception e)
            {
                Log.Error("[AudioHelper] Opus encode error: " + e.Message);
            }
            if (n > 0)
            {
                // Copied because the next packet overwrites st.Encoded, while this one may still
                // wait in the queue.
                var bytes = st.Encoded.AsSpan(0, n).ToArray();
                if (marshal) captureEvents.Enqueue(new CaptureEvt(0, bytes, 0));
                else OnAudioEncoded?.Invoke(bytes);
            }
            st.Fill -= FRAME_SIZE_IN;
            Array.Copy(st.Accumulator, FRAME_SIZE_IN, st.Accumulator, 0, st.Fill);
        }
    }

    /// <summary>
    /// Kept between ConsumeFrameDirect calls so that samples left over from one frame join the
    /// next, as they do in a recording.
    /// </summary>
    private CaptureFrameState? directState;

    /// <summary>
    /// One analysis frame through level, detection and Opus framing as the engine-microphone path runs it
    /// (events raised directly). For benchmarks and harnesses that feed frames without a device.
    /// </summary>
    internal void ConsumeFrameDirect(ReadOnlySpan<float> frame, bool realtime)
    {
        isRealtimeMode = realtime;
        directState ??= new CaptureFrameState();
        // Needs at least VAD_FRAME_SIZE samples, as slicing a shorter span throws; extra samples
        // are ignored.
        frame[..VAD_FRAME_SIZE].CopyTo(directState.Frame);
        ConsumeCaptureFrame(directState, marshal: false);
    }

    /// <summary>Main thread, each frame: delivers what the capture worker queued, in order.</summary>
    private void PumpCaptureEvents()
    {
        while (captureEvents.TryDequeue(out var e))
        {
            switch (e.Kind)
            {
                case 0:
                    if (e.Opus is { Length: > 0 }) OnAudioEncoded?.Invoke(e.Opus);
                    break;
                case 1:
                    OnSpeechStart?.Invoke();
                    break;
                case 2:
                    // Playback is held before anyone is told, so OnInterruption handlers already
                    // find it ducked. The worker leaves this step to the main thread because
                    // ducking touches the audio source.
                    DuckPlayback();
                    OnInterruption?.Invoke();
                    break;
                case 3:
                    OnVadEnd?.Invoke();
                    break;
                case 4:
                    OnVolumeChanged?.Invoke(e.Volume);
                    break;
            }
        }
    }

    /// <summary>
    /// Does not wait for the worker, which ends at its next loop test. The platform capture stays
    /// open for the next start to reuse, until ReleaseCaptureIfIdle closes it.
    /// </summary>
    public void StopRecord()
    {
        Interlocked.Increment(ref captureEpoch);
        captureRun = false;
        isRecording = false;
        if (!useNativeCapture && micClip != null) EndEngineMicrophone();
    }

    private static void EndEngineMicrophone()
    {
        try
        {
            var devices = Microphone.Devices;
            if (devices.Length > 0) Microphone.End(devices[0]);
        }
        catch (Exception) { /* a device that is gone is already stopped */ }
    }

    public void WarmupCapture() =>
        Log.InfoFormat("[{0}] session primed (mic closed until PTT/realtime) silero={1}", Tag, VadIsNeural);

    public void ReleaseCaptureIfIdle()
    {
        // Playback counts as use: a reply still speaking, or samples left in the ring, keeps the
        // device open. So does isRealtimeMode, which StopRecord leaves as it was.
        if (isRecording || isRealtimeMode || isAiSpeaking || (pcmRing?.Count ?? 0) > 0) return;
        if (!useNativeCapture && micClip != null)
        {
            EndEngineMicrophone();
            micClip = null;
        }
        if (NativeVoiceIO.IsRunning)
        {
            NativeVoiceIO.Stop();
            Log.Info("[AudioHelper] mic released (PTT idle)");
        }
    }

    /// <summary>Turns one detector decision into speech start, barge-in or speech end (realtime mode only).</summary>
    internal void ProcessVadResult(bool isSpeech, bool marshal)
    {
        bool neural = VadIsNeural;
        bool aiSpeaking = isAiSpeaking;
        VadEvent evt;
        // The tracker weighs the decision against whether a reply is playing and how many seconds
        // ago the last one ended. The lock is released before events are raised or queued.
        lock (vadGate) evt = vadTracker.Update(isSpeech, neural, aiSpeaking, Now - playbackEndedAt);
        switch (evt)
        {
            case VadEvent.SpeechStart:
            case VadEvent.BargeIn:
                Log.InfoFormat("[{0}] VAD: Speech started p={1:0.00} aiPlay={2} neural={3}", Tag, LastVadProbability, aiSpeaking, neural);
                OnDebug?.Invoke("SPEECH START");
                // A barge-in is reported as an interruption in place of a speech start, never as
                // both.
                if (evt == VadEvent.BargeIn)
                {
                    if (marshal) captureEvents.Enqueue(new CaptureEvt(2, null, 0));
                    else
                    {
                        DuckPlayback();
                        OnInterruption?.Invoke();
                    }
                }
                else if (marshal) captureEvents.Enqueue(new CaptureEvt(1, null, 0));
                else OnSpeechStart?.Invoke();
                break;
            case VadEvent.SpeechEnd:
                Log.Info("[AudioHelper] VAD: Speech ended (700ms silence)");
                if (marshal) captureEvents.Enqueue(new CaptureEvt(3, null, 0));
                else OnVadEnd?.Invoke();
                break;
        }
    }

    public void ResetVadState()
    {
        // Tracker and detector are reset under one lock, so the worker cannot process a frame
        // between the two.
        lock (vadGate)
        {
            vadTracker.Reset();
            vadProcessor?.ResetState();
        }
    }
}
