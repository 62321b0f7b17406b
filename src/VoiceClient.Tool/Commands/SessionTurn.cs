using System.Diagnostics;
using System.Globalization;

namespace VoiceClient.Tool.Commands;

/// <summary>The shape of a one-turn session command: connect, the turn, the wait for the reply's end of audio.</summary>
public static class SessionTurn
{
    /// <summary>The service sends a turn's suggestions right after its end of audio: wait this long for them.</summary>
    public const double SuggestionsGraceSeconds = 0.5;

    /// <summary>
    /// Connects, runs <paramref name="turn"/> (which returns the turn's talk id) and waits for that talk id's
    /// end of audio (and its suggestions, briefly), all within the command's time-out; then prints the audio
    /// count line.
    /// 0 when the end of audio arrived and every HTTP call of the connect sequence went through, else 1 with a
    /// reason on stderr.
    /// </summary>
    public static int Run(SessionRunner runner, SessionCommandOptions options, ToolIO io, string command, Func<SessionRunner, int> turn)
    {
        var watch = Stopwatch.StartNew();
        double Left() => Math.Max(0, options.TimeoutSeconds - watch.Elapsed.TotalSeconds);
        string limit = options.TimeoutSeconds.ToString("0.#", CultureInfo.InvariantCulture);
        if (!runner.Connect(Left()))
        {
            runner.WriteAudioSummary();
            string when = runner.Client.State == VoiceClient.Network.SessionState.Disconnected ? "" : $" within {limit} s";
            return io.Fail($"vctl {command}: not connected{when} (last status: {runner.LastStatus})");
        }
        int tid = turn(runner);
        bool ended = runner.RunUntil(() => runner.ReplyEnded(tid) || io.Cancel.IsCancellationRequested, Left());
        if (ended && runner.ReplyEnded(tid))
            runner.RunUntil(() => runner.SuggestedTalks.Contains(tid), Math.Min(SuggestionsGraceSeconds, Left()));
        runner.WriteAudioSummary();
        if (!ended || !runner.ReplyEnded(tid))
            return io.Fail($"vctl {command}: no end of audio for talk id {tid} within {limit} s (last status: {runner.LastStatus})");
        // The connect sequence goes on without its HTTP calls; a command that checks a service does not.
        if (options.HttpFailureSummary() is { } http) return io.Fail($"vctl {command}: {http}");
        return 0;
    }
}
