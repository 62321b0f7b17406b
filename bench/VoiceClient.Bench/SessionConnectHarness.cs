using System.Diagnostics;
using System.Globalization;
using VoiceClient.Engine;
using VoiceClient.Network;
using VoiceClient.Tool.Commands;
using VoiceService;

namespace VoiceClient.Bench;

/// <summary>
/// `-- connect [--runs 20] [--recovery-runs 5] [--frame-rate 60]`: the real session client against the
/// embedded service on loopback, each run a fresh client with its own device id:
/// - connect: from <c>Connect</c> to the "Connected" status, over AUDP and over KCP;
/// - lost hello: the service ignores the first hello, so the hello watch resends it (Connect to Connected);
/// - code 2: an authentication error sent to a connected session, until it is connected again.
/// Times are taken on the main thread when the status is reported, so they include the frame loop's waits
/// (one frame at most per hop to the main thread) at the given frame rate; the app runs at 60.
/// </summary>
public sealed class SessionConnectHarness : IBenchHarness
{
    public string Name => "connect";
    public string Usage => "connect [--runs 20] [--recovery-runs 5] [--frame-rate 60]   session Connect→Connected over AUDP/KCP, lost-hello and code-2 recovery";

    public int Run(string[] args)
    {
        int runs = 20, recoveryRuns = 5, frameRate = 60;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            int v = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--runs": runs = v; break;
                case "--recovery-runs": recoveryRuns = v; break;
                case "--frame-rate": frameRate = v; break;
                default: Console.Error.WriteLine("connect: unknown option " + args[i]); return 1;
            }
        }
        Log.SetSinks();
        string dir = Directory.CreateTempSubdirectory("session-connect").FullName;
        try
        {
            using var server = VoiceServer.StartEmbeddedAsync(dir, o => o.UseEspeak = false).GetAwaiter().GetResult();
            Console.WriteLine($"embedded service on loopback, frame rate {frameRate} fps, cores {Environment.ProcessorCount}");
            Console.WriteLine("case                 runs   median-ms   min-ms   p90-ms   max-ms");
            foreach (bool kcp in new[] { false, true })
            {
                Time(server, frameRate, kcp, 2, (_, _) => { });  // warm-up: JIT, first HTTP connection
                Report("connect " + (kcp ? "kcp" : "audp"), Time(server, frameRate, kcp, runs, (_, _) => { }));
            }
            foreach (bool kcp in new[] { false, true })
            {
                Report("lost-hello " + (kcp ? "kcp" : "audp"), Time(server, frameRate, kcp, recoveryRuns, (s, _) =>
                {
                    s.Faults.ResetCounters();
                    s.Faults.DropFirstHellos = 1;
                }));
                server.Faults.DropFirstHellos = 0;
            }
            foreach (bool kcp in new[] { false, true })
                Report("code-2 " + (kcp ? "kcp" : "audp"), TimeCode2(server, frameRate, kcp, runs));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return 0;
    }

    /// <summary>Connect to Connected, once per run, with <paramref name="before"/> applied first.</summary>
    private static List<double> Time(VoiceServer server, int frameRate, bool kcp, int runs, Action<VoiceServer, int> before)
    {
        var times = new List<double>(runs);
        for (int r = 0; r < runs; r++)
        {
            before(server, r);
            using var runner = NewRunner(server, frameRate, kcp);
            var watch = new Stopwatch();
            double connectedAt = double.NaN;
            runner.LineWritten += line => { if (line == "status Connected" && double.IsNaN(connectedAt)) connectedAt = watch.Elapsed.TotalMilliseconds; };
            watch.Start();
            if (!runner.Connect(15)) throw new InvalidOperationException("not connected: " + runner.LastStatus);
            times.Add(connectedAt);
        }
        return times;
    }

    /// <summary>From an authentication error sent to a connected session until it is connected again.</summary>
    private static List<double> TimeCode2(VoiceServer server, int frameRate, bool kcp, int runs)
    {
        var times = new List<double>(runs);
        for (int r = 0; r < runs; r++)
        {
            using var runner = NewRunner(server, frameRate, kcp);
            if (!runner.Connect(15)) throw new InvalidOperationException("not connected: " + runner.LastStatus);
            var watch = new Stopwatch();
            bool reconnecting = false;
            double connectedAt = double.NaN;
            runner.LineWritten += line =>
            {
                if (line == "status Getting Server Info (UDP)...") reconnecting = true;
                if (reconnecting && line == "status Connected" && double.IsNaN(connectedAt)) connectedAt = watch.Elapsed.TotalMilliseconds;
            };
            watch.Start();
            server.SendErrorToAll(2);
            if (!runner.RunUntil(() => !double.IsNaN(connectedAt), 15)) throw new InvalidOperationException("no reconnect: " + runner.LastStatus);
            times.Add(connectedAt);
        }
        return times;
    }

    private static SessionRunner NewRunner(VoiceServer server, int frameRate, bool kcp) => new(new SessionRunOptions
    {
        Endpoints = server.ClientEndpoints,
        ForceKcp = kcp,
        FrameRate = frameRate,
    });

    private static void Report(string name, List<double> ms)
    {
        var s = ms.OrderBy(v => v).ToList();
        double Pct(double p) => s[Math.Clamp((int)Math.Ceiling(p * s.Count) - 1, 0, s.Count - 1)];
        double median = s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-20} {1,4} {2,11:0.0} {3,8:0.0} {4,8:0.0} {5,8:0.0}",
            name, s.Count, median, s[0], Pct(0.9), s[^1]));
    }
}
