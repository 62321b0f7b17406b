using System.Globalization;
using VoiceClient.Core;
using VoiceClient.Engine.Audio;

namespace VoiceClient.Tool.Commands;

/// <summary>
/// Runs the application's conversation headless with FILE as the microphone: the controller, the real
/// session client and the real audio engine (capture, detector, Opus, playback to the null output).
/// Push-to-talk (default): the talk button is held while the file plays and released after its last
/// packet. --realtime: hands-free mode, the file drives the voice-activity detector, which opens and
/// closes as many turns as the file holds. Prints every session callback as a line, the controller's
/// events with their time (<see cref="ControllerRunner"/>), then the audio count line; --out writes the
/// reply's speech (every reply's, in realtime mode) as a 16 kHz mono WAV. Exits 0 once every turn's reply
/// has played to its end marker and the controller is idle, 1 on time-out, on a reply that ended without
/// its end marker, or when an HTTP call of the connect sequence failed.
/// </summary>
public sealed class TalkCommand : IToolCommand
{
    /// <summary>After the file ends the detector needs 22 silent frames to close the last turn.</summary>
    public const double DetectorTailSeconds = 1.0;

    public string Name => "talk";
    public string Usage => "talk --wav FILE [--realtime] [--out REPLY.wav] " + SessionCommandOptions.Usage + "   spoken turns through the app's controller";

    public int Run(ToolArgs args, ToolIO io)
    {
        string? wav = args.Get("wav");
        if (string.IsNullOrEmpty(wav)) return io.Fail($"vctl {Name}: --wav FILE is required");
        if (!WavFile.TryRead(wav, out var data, out string error)) return io.Fail($"vctl {Name}: {wav}: {error}");
        var samples = WavFile.ToMono16k(data!);
        if (samples.Length == 0) return io.Fail($"vctl {Name}: {wav} holds no audio");
        bool realtime = args.Has("realtime");
        string? outPath = args.Get("out");
        var options = SessionCommandOptions.Parse(args, io, Name);
        if (options == null) return 1;
        using var service = options.StartService(io, Name);
        if (service == null) return 1;
        using var runner = new ControllerRunner(service.Endpoints, options.ConnectCalls(service.Endpoints), samples, io.Out, options.ForceKcp, options.Uuid);

        var watch = System.Diagnostics.Stopwatch.StartNew();
        double Left() => Math.Max(0, options.TimeoutSeconds - watch.Elapsed.TotalSeconds);
        string limit = options.TimeoutSeconds.ToString("0.#", CultureInfo.InvariantCulture);
        string? failure = null;
        if (!runner.RunUntil(() => runner.IsConnected, Left(), io.Cancel))
            failure = $"not connected within {limit} s (last status: {runner.Trace.LastStatus})";
        else failure = realtime ? Realtime(runner, Left, io) : PushToTalk(runner, samples.Length, Left, io);

        io.Out.WriteLine(runner.Trace.AudioSummary);
        if (outPath != null)
        {
            var payloads = realtime ? runner.Trace.AllAudio : runner.TurnsOpened.Count > 0 ? runner.Trace.ReplyAudio(runner.TurnsOpened[^1]) : Array.Empty<byte[]>();
            var reply = SessionAudio.DecodeReply(payloads, out int undecodable);
            try
            {
                WavFile.WriteMono16(outPath, reply, SessionAudio.SampleRate);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return io.Fail($"vctl {Name}: cannot write {outPath}: {e.Message}");
            }
            if (undecodable > 0) io.Err.WriteLine($"vctl {Name}: {undecodable} reply packets did not decode");
        }
        failure ??= options.HttpFailureSummary();
        return failure == null ? 0 : io.Fail($"vctl {Name}: {failure}");
    }

    /// <summary>Holds the button until the whole file has been encoded, releases, waits for the reply to play.</summary>
    private static string? PushToTalk(ControllerRunner runner, int samples, Func<double> left, ToolIO io)
    {
        var app = runner.App;
        app.StartTalking(false);
        int tid = app.ActiveTalkId;
        int frames = (samples + SessionAudio.FrameSamples - 1) / SessionAudio.FrameSamples;
        runner.RunUntil(() => runner.PacketsEncoded >= frames, left(), io.Cancel);
        app.StopTalking();
        if (!runner.RunUntil(() => runner.RepliesPlayed.Contains(tid) && app.CurrentState == ChatState.Idle, left(), io.Cancel))
            return $"the reply of talk id {tid} did not play to its end (state {app.CurrentState})";
        if (!runner.Trace.EndedTalks.Contains(tid)) return $"the reply of talk id {tid} ended without its end marker";
        runner.RunUntil(() => runner.SuggestedTalks.Contains(tid), Math.Min(SessionTurn.SuggestionsGraceSeconds, left()), io.Cancel);
        return null;
    }

    /// <summary>Realtime mode until the file has played out, no turn is open and every reply has played.</summary>
    private static string? Realtime(ControllerRunner runner, Func<double> left, ToolIO io)
    {
        var app = runner.App;
        int before = runner.TurnsOpened.Count;
        app.SwitchToRealtimeMode();
        bool Settled() =>
            !double.IsNaN(runner.MicrophoneOpenedAt) && runner.Now - runner.MicrophoneOpenedAt >= runner.MicrophoneSeconds + DetectorTailSeconds
            && app.CurrentState == ChatState.Idle && !app.IsSpeculativeBargeIn && !runner.Audio.IsSpeaking;
        if (!runner.RunUntil(Settled, left(), io.Cancel)) return $"the conversation did not settle (state {app.CurrentState})";
        if (runner.TurnsOpened.Count == before) return "the detector heard no speech in the file";
        int last = runner.TurnsOpened[^1];
        if (runner.Trace.ReplyAudio(last).Count > 0 && !runner.Trace.EndedTalks.Contains(last))
            return $"the reply of talk id {last} ended without its end marker";
        runner.RunUntil(() => runner.SuggestedTalks.Contains(last), Math.Min(SessionTurn.SuggestionsGraceSeconds, left()), io.Cancel);
        return null;
    }
}
