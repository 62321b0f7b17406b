namespace VoiceClient.Tool.Commands;

/// <summary>
/// Connects the real session client, sends one text chat and prints every listener callback as a line;
/// exits 0 once the reply's end of audio arrived, 1 on time-out or when an HTTP call failed (each one a line
/// on stderr).
/// </summary>
public sealed class ChatCommand : IToolCommand
{
    public string Name => "chat";
    public string Usage => "chat --text T " + SessionCommandOptions.Usage + "   one text turn through the session client";

    public int Run(ToolArgs args, ToolIO io)
    {
        string? text = args.Get("text");
        if (string.IsNullOrEmpty(text)) return io.Fail($"vctl {Name}: --text T is required");
        var options = SessionCommandOptions.Parse(args, io, Name);
        if (options == null) return 1;
        using var session = options.Open(io, Name, io.Out);
        if (session == null) return 1;
        return SessionTurn.Run(session.Runner, options, io, Name, runner =>
        {
            int tid = runner.BeginTurn();
            runner.Client.SendTextChat(text, -1);
            return tid;
        });
    }
}
