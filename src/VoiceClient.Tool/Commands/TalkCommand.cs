using VoiceClient.Engine.Audio;

namespace VoiceClient.Tool.Commands;

/// <summary>
/// Connects the real session client and speaks FILE as one push-to-talk turn, encoded and paced as the
/// capture path sends it; prints every listener callback as a line and, with --out, writes the reply's
/// speech as a 16 kHz mono WAV. Exits 0 once the reply's end of audio arrived, 1 on time-out.
/// </summary>
public sealed class TalkCommand : IToolCommand
{
    public string Name => "talk";
    public string Usage => "talk --wav FILE [--out REPLY.wav] " + SessionCommandOptions.Usage + "   one spoken turn through the session client";

    public int Run(ToolArgs args, ToolIO io)
    {
        string? wav = args.Get("wav");
        if (string.IsNullOrEmpty(wav)) return io.Fail($"vctl {Name}: --wav FILE is required");
        if (!WavFile.TryRead(wav, out var data, out string error)) return io.Fail($"vctl {Name}: {wav}: {error}");
        var frames = SessionAudio.EncodeUplink(WavFile.ToMono16k(data!));
        if (frames.Count == 0) return io.Fail($"vctl {Name}: {wav} holds no audio");
        string? outPath = args.Get("out");
        var options = SessionCommandOptions.Parse(args, io, Name);
        if (options == null) return 1;
        using var session = options.Open(io, Name, io.Out);
        if (session == null) return 1;
        int tid = -1;
        int code = SessionTurn.Run(session.Runner, options, io, Name, runner => tid = runner.Talk(frames));
        if (outPath != null && tid >= 0)
        {
            var reply = SessionAudio.DecodeReply(session.Runner.ReplyAudio(tid), out int undecodable);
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
        return code;
    }
}
