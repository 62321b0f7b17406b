using System.Collections;
using VoiceClient.Core;
using VoiceClient.Engine;
using VoiceClient.Engine.Audio;

namespace VoiceClient.Presentation;

/// <summary>
/// Development aid: makes the character talk without the voice service, from a demo clip or a synthetic
/// loudness curve, through the same loudness event real playback raises. Space starts it. Main thread only.
/// </summary>
public sealed class LipSyncDemoPlayer : Component
{
    public const float FakeTalkSeconds = 3.2f;
    private const int Window = 1024;

    public AudioClip? demoClip;
    public bool playOnStart;
    public AudioSource? source;
    public float[]? samples;
    public int channels;

    protected override void Awake()
    {
        source = AddComponent<AudioSource>();
        source.PlayOnAwake = false;
    }

    protected override void Start()
    {
        if (playOnStart) Play();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Space)) Play();
        if (source == null || !source.IsPlaying || samples == null) return;
        int start = source.TimeSamples * channels;
        int n = Math.Min(samples.Length - start, Window);
        if (n < 1) return;
        double sum = 0;
        for (int i = start; i < start + n; i++) sum += samples[i] * samples[i];
        AppManager.Instance?.RaisePlaybackRms((float)Math.Sqrt(sum / n));
    }

    public void Play()
    {
        ForceSpeaking(true);
        if (demoClip != null && source != null)
        {
            channels = demoClip.Channels;
            samples = new float[demoClip.Samples * demoClip.Channels];
            demoClip.GetData(samples, 0);
            source.Clip = demoClip;
            source.Play();
        }
        else StartRoutine(FakeTalk());
    }

    public static void ForceSpeaking(bool on) => AppManager.Instance?.DebugForceState(on ? ChatState.Speaking : ChatState.Idle);

    /// <summary>The synthetic loudness at t seconds into a fake talk.</summary>
    public static float FakeRms(float t) => MathF.Abs(MathF.Sin(11 * t) * MathF.Sin(3.1f * t)) * 0.22f + 0.04f;

    public IEnumerator FakeTalk()
    {
        float t = 0;
        while (t < FakeTalkSeconds)
        {
            AppManager.Instance?.RaisePlaybackRms(FakeRms(t));
            t += EngineTime.DeltaTime;
            yield return null;
        }
        AppManager.Instance?.RaisePlaybackRms(0);
        ForceSpeaking(false);
    }
}
