using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using static VoiceService.Tests.HostileDatagrams;

namespace VoiceClient.Bench;

/// <summary>
/// `--soak N`: all the floods at once for N seconds while both live sessions take turns back to back;
/// RSS before, at its peak, and settled after the strangers' time-out; the host's CPU; the turns' times
/// and how much of their audio arrived.
/// </summary>
public sealed partial class ServiceAbuseHarness
{
    private void Soak(int seconds, Legit kcpUser, Legit audpUser, int kcpAudio, int audpAudio, double turnCpuPerSecond)
    {
        long rss0 = Rss();
        Interlocked.Exchange(ref peakRss, rss0);
        long log0 = Interlocked.Read(ref logBytes);
        int apiPort = new Uri(apiBase).Port;
        uint known = LookupConv(830001);
        // The per-address limits would otherwise count the flood against the live clients' own lookups.
        floodAddress = "127.0.6.1";
        var deadline = Stopwatch.StartNew();
        bool Running() => deadline.Elapsed.TotalSeconds < seconds;
        long sent = 0;
        proc.Refresh();
        var cpu0 = proc.TotalProcessorTime;

        var floods = new List<Task>
        {
            Task.Run(() => { while (Running()) Interlocked.Add(ref sent, KcpReorder(known, 50, 1376)); }),
            Task.Run(() =>
            {
                while (Running())
                {
                    try { Interlocked.Add(ref sent, NewPortsKcp(known, 200) + ReplayAudpHello(200)); }
                    catch (InvalidOperationException) { Thread.Sleep(100); } // its lookup went unanswered under the flood
                }
            }),
            Task.Run(() => { while (Running()) Interlocked.Add(ref sent, UnknownConversations(100_000).Item1 + GatewayGarbage(100_000).Item1); }),
            Task.Run(() => { while (Running()) Interlocked.Add(ref sent, AudpStrangers(100_000).Item1); }),
            Task.Run(() =>
            {
                while (Running())
                {
                    try { Interlocked.Add(ref sent, BigHellos(audpPort, true, 1000).Item1 + ManyAddresses(2000).Item1); }
                    catch (InvalidOperationException) { Thread.Sleep(100); } // its lookup went unanswered under the flood
                }
            }),
            Task.Run(() => { while (Running()) Http2Streams(50, 100, print: false); }),
            Task.Run(() =>
            {
                // Idle HTTP connections, opened again as the host closes them, from 8 addresses.
                var open = new List<Socket>();
                try
                {
                    while (Running())
                    {
                        open.RemoveAll(s => { if (!Closed(s)) return false; s.Dispose(); return true; });
                        for (int i = open.Count; i < 3000; i++)
                            try { open.Add(Tcp("127.0.5." + (1 + i % 8), apiPort)); } catch (SocketException) { break; }
                        Thread.Sleep(500);
                    }
                }
                finally { open.ForEach(s => s.Dispose()); }
            }),
        };

        var turns = new List<(string Transport, bool Done, double Ms, int Audio, int Expected)>();
        var users = new[] { (Name: "kcp", User: kcpUser, Audio: kcpAudio, Tid: 60), (Name: "audp", User: audpUser, Audio: audpAudio, Tid: 60) };
        var talkers = users.Select(u => Task.Run(() =>
        {
            int tid = u.Tid;
            while (Running())
            {
                var r = u.User.Turn(tid);
                tid = tid >= 200 ? 51 : tid + 1;
                lock (turns) turns.Add((u.Name, r.Done, r.Ms, r.Audio, u.Audio));
            }
        })).ToArray();
        Task.WaitAll(talkers);
        Task.WaitAll(floods.ToArray());
        proc.Refresh();
        double wall = deadline.Elapsed.TotalSeconds;
        double cpu = (proc.TotalProcessorTime - cpu0).TotalSeconds;
        long peak = Interlocked.Read(ref peakRss);
        var (answered, worst) = Probe(20);
        long settled = WaitSettled(20_000);
        long logDelta = Interlocked.Read(ref logBytes) - log0;

        Console.WriteLine($"soak {wall:0} s: {sent} datagrams sent (plus 3000 idle HTTP connections held), host CPU {cpu / wall * 100:0} % of a core " +
                          $"({(cpu - turnCpuPerSecond * wall) * 1e6 / Math.Max(1, sent):0.00} us per datagram sent, turns' own share taken off)");
        Console.WriteLine($"  rss before {rss0 / 1e6:0} MB, peak {peak / 1e6:0} MB, settled 20 s after {settled / 1e6:0} MB; log {logDelta} bytes");
        Console.WriteLine($"  a new HTTP client after the flood: {answered}/20 answered, slowest {worst:0} ms");
        foreach (var g in turns.GroupBy(t => t.Transport))
        {
            var ms = g.Where(t => t.Done).Select(t => t.Ms).OrderBy(x => x).ToList();
            int audio = g.Sum(t => t.Audio), expected = g.Sum(t => t.Expected);
            string median = ms.Count == 0 ? "-" : ms[ms.Count / 2].ToString("0");
            string max = ms.Count == 0 ? "-" : ms[^1].ToString("0");
            Console.WriteLine($"  {g.Key} turns: {ms.Count}/{g.Count()} completed, median {median} ms, slowest {max} ms; audio {audio} of {expected} packets ({100.0 * (expected - audio) / Math.Max(1, expected):0.0} % lost)");
        }
    }
}
