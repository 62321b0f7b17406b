/*
 * Runs an AudpEchoPeer on the given address until a signal or io.Cancel ends it. Run checks the
 * options before it opens the socket, then only waits on one event, which SIGINT, SIGTERM and the
 * cancellation token all set; the peer does the answering meanwhile.
 */
using System.Net;
using System.Runtime.InteropServices;
using VoiceClient.Network;

namespace VoiceClient.Tool.Commands;

/// <summary>An AUDP answering peer for one session: acknowledges and sends every message back until interrupted.</summary>
public sealed class AudpEchoCommand : IToolCommand
{
    public string Name => "audp-echo";
    public string Usage => "audp-echo --listen HOST:PORT [--session S] [--loss P]   (no session: adopt the first one heard)";

    public int Run(ToolArgs args, ToolIO io)
    {
        if (!KcpToolOptions.TryParseHostPort(args.Get("listen"), out string host, out int port, out string error)) return io.Fail("audp-echo: --listen " + error);
        if (!KcpToolOptions.TryParseLoss(args, out var loss, out error)) return io.Fail("audp-echo: " + error);
        string? session = args.Get("session");
        // A null cookie leaves the peer without a session, to adopt the first it hears.
        int? cookie = string.IsNullOrEmpty(session) ? null : AudpCodec.CookieFromSession(session);

        using var done = new ManualResetEventSlim();
        // Cancel = true suppresses the default termination, so Run gets to dispose the peer and
        // return 0.
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; done.Set(); });
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; done.Set(); });
        using var cancel = io.Cancel.Register(done.Set);
        using var peer = new AudpEchoPeer(new IPEndPoint(KcpToolOptions.Resolve(host), port), cookie) { OutgoingLoss = loss };
        io.Out.WriteLine("audp-echo listening on " + peer.LocalEndPoint);
        // Lets a process reading through a pipe see the address before the wait begins.
        io.Out.Flush();
        done.Wait();
        return 0;
    }
}
