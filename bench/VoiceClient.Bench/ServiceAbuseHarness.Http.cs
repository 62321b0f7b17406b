using System.Net;
using System.Net.Sockets;
using System.Text;
using VoiceClient.Network;

namespace VoiceClient.Bench;

/// <summary>The HTTP API held open and reset mid-request; lookups naming the live devices.</summary>
public sealed partial class ServiceAbuseHarness
{
    private static Socket Tcp(string from, int port)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
        s.Connect(IPAddress.Loopback, port);
        return s;
    }

    private static bool Closed(Socket s)
    {
        try { return s.Poll(0, SelectMode.SelectRead) && s.Available == 0 && s.Receive(new byte[1]) == 0; }
        catch (SocketException) { return true; }
    }

    /// <summary>Answers of the API to a fresh client: how many of <paramref name="n"/> requests got any status, and the slowest.</summary>
    private (int Answered, double WorstMs) Probe(int n)
    {
        using var http = new HttpClient(new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, _, _, _) => true }) { Timeout = TimeSpan.FromSeconds(10) };
        int ok = 0;
        double worst = 0;
        for (int i = 0; i < n; i++)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            try
            {
                _ = http.GetAsync(apiBase + "/api/nothing").Result;
                ok++;
            }
            catch (AggregateException) { }
            worst = Math.Max(worst, sw.Elapsed.TotalMilliseconds);
        }
        return (ok, worst);
    }

    /// <summary>Connections that send nothing, from 16 loopback addresses, held while the turns run.</summary>
    private (long, double) IdleConnections(int port, int count)
    {
        var open = new List<Socket>();
        try
        {
            for (int i = 0; i < count; i++)
            {
                try { open.Add(Tcp("127.0.3." + (1 + i % 16), port)); }
                catch (SocketException) { break; }
            }
            Thread.Sleep(1500);
            int closed = open.Count(Closed);
            var (answered, worst) = Probe(20);
            Console.WriteLine($"  idle connections: {open.Count} opened, {closed} closed by the host, {open.Count - closed} held; a new client: {answered}/20 answered, slowest {worst:0} ms");
            return (open.Count, 0);
        }
        finally { open.ForEach(s => s.Dispose()); }
    }

    /// <summary>Requests whose body is cut off by a reset.</summary>
    private (long, double) ResetsMidBody(int port, int count)
    {
        // TLS is what the host speaks; a reset during the handshake or after a plain request line both end the connection early.
        var head = Encoding.ASCII.GetBytes("POST /api/device/init HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nContent-Length: 1000\r\n\r\n{\"uuid\":\"1");
        int done = 0;
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = 8 }, _ =>
        {
            try
            {
                using var tcp = new TcpClient();
                tcp.Connect(IPAddress.Loopback, port);
                using var tls = new System.Net.Security.SslStream(tcp.GetStream(), false, (_, _, _, _) => true);
                tls.AuthenticateAsClient("localhost");
                tls.Write(head);
                tls.Flush();
                Thread.Sleep(2);
                tcp.Client.LingerState = new LingerOption(true, 0);
                Interlocked.Increment(ref done);
            }
            catch (Exception e) when (e is IOException or SocketException or System.Security.Authentication.AuthenticationException) { }
        });
        var (answered, worst) = Probe(5);
        Console.WriteLine($"  resets mid-body: {done} sent; a new client: {answered}/5 answered, slowest {worst:0} ms");
        return (done, 0);
    }

    /// <summary>
    /// Lookups from many addresses (the live devices' ids among them) until the registry has turned over
    /// twice, then each live client sends its hello again on its session, as a settings change does.
    /// </summary>
    private (long, double) LookupsThenRehello(int devices, Legit kcp, Legit audp)
    {
        var to = new IPEndPoint(IPAddress.Parse(gatewayHost), gatewayPort);
        long sent = 0;
        Parallel.For(0, 64, new ParallelOptions { MaxDegreeOfParallelism = 8 }, a =>
        {
            using var s = NewSocket("127.0.4." + (2 + a));
            for (int d = a; d < devices; d += 64)
            {
                string json = d % 500 == 0 ? DeviceJson(d % 1000 == 0 ? 810001 : 810002, false) : DeviceJson(700000 + d, false);
                // Padded so that the answer fits (answers are never longer than their request).
                json = json.Insert(json.Length - 1, ",\"pad\":\"" + new string('p', 200) + "\"");
                s.SendTo(GatewayUdpClient.PackPacket(2, 1, json), to);
                Interlocked.Increment(ref sent);
                if (d % 256 == a) Thread.Sleep(1);
            }
        });
        Thread.Sleep(300);
        bool k = kcp.Rehello(), a2 = audp.Rehello();
        Console.WriteLine($"  hello again on the same session after {sent} lookups: kcp {(k ? "accepted" : "REFUSED")}, audp {(a2 ? "accepted" : "REFUSED")}");
        return (sent, 0);
    }

    private sealed partial class Legit
    {
        /// <summary>Sends the hello again on the session it has (a settings change does); true when it was answered.</summary>
        public bool Rehello()
        {
            hello.Reset();
            var p = HelloPacket(id, session, audp ? "audp" : "kcp");
            try { ServiceHello.Exchange(p, Send, audpManager, hello); }
            catch (TimeoutException) { return false; }
            return true;
        }
    }
}
