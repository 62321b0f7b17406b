/*
 * Opens raw TCP connections that stall, reset or pile up against the HTTP API, and checks that
 * ordinary requests are still served. Sockets are bound to chosen loopback addresses, so one
 * machine appears as several sources to the limits per address. Those limits are lowered in the
 * options, so a few dozen connections exceed them. Closures happen on the server's own time, so
 * the tests poll for them with a deadline. Where log output is judged, a sink is added to the
 * shared log and must be removed in a finally block.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using VoiceClient.Engine;
using VoiceService;

namespace VoiceService.Tests;

/// <summary>The HTTP API under connections that hold on, break off or pile up.</summary>
[Collection("Engine")]
public class HostileHttpTests
{
    private static Socket Connect(IPAddress from, int port)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Binding before connecting fixes the source address; port 0 lets the system choose a free
        // one.
        s.Bind(new IPEndPoint(from, 0));
        s.Connect(IPAddress.Loopback, port);
        return s;
    }

    /// <summary>True when the server closed (or reset) the connection.</summary>
    private static bool ClosedByServer(Socket s)
    {
        try
        {
            // Poll with 0 returns at once. A socket is readable when data is waiting or when the
            // other side has closed; Available tells the two apart, so a connection with an unread
            // answer counts as open and loses no byte.
            if (!s.Poll(0, SelectMode.SelectRead)) return false;
            return s.Available == 0 && s.Receive(new byte[1]) == 0;
        }
        catch (SocketException) { return true; }
    }

    private static int Port(VoiceServer s) => new Uri(s.ApiBaseUrl).Port;

    /// <summary>
    /// Announces a body of 1000 bytes but carries only 10, so the server is left waiting in the
    /// middle of the request.
    /// </summary>
    private const string PartialInit = "POST /api/device/init HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nContent-Length: 1000\r\n\r\n{\"uuid\":\"1";

    [Fact]
    public async Task ConnectionsResetMidRequestWriteNoErrorLines()
    {
        var sink = new CaptureLogSink();
        Log.AddSink(sink);
        try
        {
            await using var rs = await RunningService.StartAsync();
            int port = Port(rs.Server);
            for (int i = 0; i < 30; i++)
            {
                using var s = Connect(IPAddress.Loopback, port);
                s.Send(Encoding.ASCII.GetBytes(PartialInit));
                // A short pause so that the request can reach the server before the connection is
                // reset.
                Thread.Sleep(5);
                s.LingerState = new LingerOption(true, 0); // close with a reset
            }
            // The service still answers, and the resets left no error behind.
            using var http = new HttpClient();
            var r = await http.GetAsync(rs.Server.ApiBaseUrl + "/api/nothing");
            Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
            // Leaves time for log lines written late. Only error lines that start with the API
            // server's own tag count against the test.
            Thread.Sleep(200);
            Assert.DoesNotContain(sink.Entries, e => e.Line.StartsWith("[ApiServer]") && e.Level == LogLevel.Error);
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public async Task IdleConnectionsAreBoundedAndNeverCutARequestInProgress()
    {
        await using var rs = await RunningService.StartAsync(o =>
        {
            o.Limits.HttpConnections = 24;
            o.Limits.HttpConnectionsPerSource = 12;
        });
        var s = rs.Server;
        int port = Port(s);
        var attacker = IPAddress.Parse("127.0.0.2");
        var open = new List<Socket>();
        try
        {
            // A request in progress (its body half sent) from the client's address.
            var busy = Connect(IPAddress.Loopback, port);
            open.Add(busy);
            string body = "{\"uuid\":\"12345\",\"md5\":\"" + new string('a', 32) + "\"}";
            // The body is plain ASCII, so its character count is also its length in bytes. The
            // first ten go out now and the rest after the flood.
            busy.Send(Encoding.ASCII.GetBytes("POST /api/device/init HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nContent-Length: " + body.Length + "\r\n\r\n" + body[..10]));
            // The busy connection must be counted before the flood begins; otherwise it would
            // compete for a place as a newcomer.
            Assert.True(Poll.Until(() => s.HttpConnections.Count == 1, 5000));
            Thread.Sleep(100);

            // Connections that send nothing, from one address and then from many.
            var idle = Enumerable.Range(0, 60).Select(_ => Connect(attacker, port)).ToList();
            open.AddRange(idle);
            // Forty addresses with one connection each, so the limit per address does not stop
            // them and the total has to.
            var others = Enumerable.Range(0, 40).Select(i => Connect(IPAddress.Parse("127.0.1." + (i + 1)), port)).ToList();
            open.AddRange(others);

            // One address may keep 12 connections, so at least 48 of its 60 must be closed.
            Assert.True(Poll.Until(() => idle.Count(ClosedByServer) >= 60 - 12, 5000), "closed " + idle.Count(ClosedByServer) + " of the flooding address's");
            // The request in progress also counts towards the 24. That leaves at most 23 places
            // for the 100 idle connections, so at least 77 of them have to be closed.
            Assert.True(Poll.Until(() => s.HttpConnections.Count <= 24, 5000), "open " + s.HttpConnections.Count);
            // Every one of them has been admitted or closed by now: one still waiting in the accept queue would make room
            // later, and once the flooding address holds no more than the client's, by closing the client's new connection.
            Assert.True(Poll.Until(() => idle.Count(ClosedByServer) + others.Count(ClosedByServer) >= 100 - 23, 5000),
                "closed " + (idle.Count(ClosedByServer) + others.Count(ClosedByServer)) + " of 100");
            Assert.InRange(s.HttpConnections.CountOf(SourceKey.Of(attacker)), 0, 12);

            // A new client still gets its answer, and the request in progress was not cut.
            using var http = new HttpClient();
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(s.ApiBaseUrl + "/api/nothing")).StatusCode);
            Assert.False(ClosedByServer(busy));
            busy.Send(Encoding.ASCII.GetBytes(body[10..]));
            // Makes Receive throw after five seconds instead of hanging if no answer comes. Any
            // HTTP status will do, since the point is that the request was completed.
            busy.ReceiveTimeout = 5000;
            var answer = new byte[4096];
            int n = busy.Receive(answer);
            Assert.StartsWith("HTTP/1.1 ", Encoding.ASCII.GetString(answer, 0, n));
        }
        finally { open.ForEach(o => o.Dispose()); }
    }

    [Fact]
    public async Task StoredDevicesAreBoundedAndTheNewestKept()
    {
        var sink = new CaptureLogSink();
        Log.AddSink(sink);
        // The rate limit is raised above the 40 registrations made below, so that only the storage
        // bound is put to the test.
        await using var rs = await RunningService.StartAsync(o => { o.Limits.MaxStoredDevices = 5; o.Limits.DeviceInitsPerMinute = 100; });
        var s = rs.Server;
        using var http = new HttpClient();
        const string mac = "02:00:00:00:00:00";
        try
        {
            for (int i = 0; i < 40; i++)
            {
                string uuid = (5000 + i).ToString();
                // Built with the client's own code and the server's salt, so each registration is
                // accepted like that of a real device.
                var device = VoiceClient.Network.DeviceIdentity.BuildDeviceJson(uuid, mac,
                    VoiceClient.Network.AndroidConversationLogic.DeviceMd5(uuid, mac, VoiceClient.Network.DeviceIdentity.Product, s.DigestSalt), true);
                var r = await http.PostAsync(s.ApiBaseUrl + "/api/device/init", new StringContent(device, Encoding.UTF8, "application/json"));
                Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            }
            // Registrations are unauthenticated: a line each only up to a bound.
            Assert.InRange(sink.Lines.Count(l => l.StartsWith("[ApiServer] device init uuid=")), 1, 10);
        }
        finally { Log.RemoveSink(sink); }
        Assert.Equal(5, s.Store.DeviceCount);
        // The ids run from 5000 to 5039 and five are kept, so the last must be present and the
        // first gone.
        Assert.NotNull(s.Store.DeviceDigest("5039"));
        Assert.Null(s.Store.DeviceDigest("5000"));

        // Bounded across a restart too (the count is taken from the database).
        await rs.RestartAsync(o => { o.Limits.MaxStoredDevices = 5; o.Limits.DeviceInitsPerMinute = 100; });
        // The restart replaces the server object, so its address, salt and store have to be taken
        // from the new one.
        s = rs.Server;
        string again = "6000";
        var more = VoiceClient.Network.DeviceIdentity.BuildDeviceJson(again, mac,
            VoiceClient.Network.AndroidConversationLogic.DeviceMd5(again, mac, VoiceClient.Network.DeviceIdentity.Product, s.DigestSalt), true);
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsync(s.ApiBaseUrl + "/api/device/init", new StringContent(more, Encoding.UTF8, "application/json"))).StatusCode);
        // A sixth device after the restart leaves the count at five, so a stored one had to make
        // room for it.
        Assert.Equal(5, s.Store.DeviceCount);
        Assert.NotNull(s.Store.DeviceDigest(again));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public async Task ARequestInProgressOverTlsIsNeverClosedForNewConnections(int httpVersion)
    {
        await using var rs = await RunningService.StartAsync(o =>
        {
            o.UseHttps = true;
            o.Limits.HttpConnections = 16;
            o.Limits.HttpConnectionsPerSource = 8;
        });
        var s = rs.Server;
        using var http = new HttpClient(new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, _, _, _) => true })
        {
            // The exact policy matters for version 2: by default HttpClient may settle for a lower
            // version, and the row would then repeat the HTTP/1.1 case.
            DefaultRequestVersion = new Version(httpVersion, 0),
            DefaultVersionPolicy = HttpVersionPolicy.RequestVersionExact,
        };
        // Two signals fix the order: the flood waits until the first part of the body is sent, and
        // the rest is held back until release is set.
        var firstSent = new TaskCompletionSource();
        var release = new TaskCompletionSource();
        var body = Encoding.UTF8.GetBytes("{\"uuid\":\"12345\",\"md5\":\"" + new string('a', 32) + "\",\"pad\":\"" + new string('p', 4000) + "\"}");
        var content = new TwoHalves(body, release.Task, firstSent);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        // Not awaited here, because the request cannot finish before release is set further down.
        var pending = http.PostAsync(s.ApiBaseUrl + "/api/device/init", content);
        await firstSent.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Thread.Sleep(200);

        // Its own address floods the table with connections that send nothing.
        var idle = Enumerable.Range(0, 40).Select(_ => Connect(IPAddress.Loopback, Port(s))).ToList();
        try
        {
            // The pending request comes from the same address and holds one of its 8 places, which
            // leaves 7 for idle connections: at least 33 of the 40 must be closed.
            Assert.True(Poll.Until(() => idle.Count(ClosedByServer) >= 40 - 7, 5000), "closed " + idle.Count(ClosedByServer));
            release.SetResult();
            var r = await pending.WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        }
        finally { idle.ForEach(c => c.Dispose()); }
    }

    [Fact]
    public async Task ABodyTrickledAboveTheMinimumRateGets408AtItsDeadline()
    {
        await using var rs = await RunningService.StartAsync(o => o.Limits.HttpBodyTime = TimeSpan.FromSeconds(1));
        using var s = Connect(IPAddress.Loopback, Port(rs.Server));
        // At the pace used below, 60000 bytes would take about two minutes, so the body cannot be
        // complete before the deadline of one second.
        s.Send(Encoding.ASCII.GetBytes("POST /api/device/init HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nContent-Length: 60000\r\n\r\n{\"uuid\":\"1\",\"pad\":\""));
        // 500 bytes a second: above Kestrel's minimum data rate, so only the body's own deadline ends it.
        var sw = Stopwatch.StartNew();
        string answer = "";
        var buffer = new byte[4096];
        while (sw.ElapsedMilliseconds < 6000 && answer.Length == 0)
        {
            // A failed send means that the connection is gone. The loop then ends with an empty
            // answer, which the check on the status line rejects.
            try { s.Send(Encoding.ASCII.GetBytes(new string('p', 50))); } catch (SocketException) { break; }
            Thread.Sleep(100);
            if (s.Poll(0, SelectMode.SelectRead) && s.Available > 0) answer = Encoding.ASCII.GetString(buffer, 0, s.Receive(buffer));
        }
        Assert.StartsWith("HTTP/1.1 408", answer);
        // The lower bound rules out a refusal at the start; the upper one lies well below the
        // loop's own limit of 6 seconds, so the answer came from the deadline.
        Assert.InRange(sw.ElapsedMilliseconds, 500, 4000);
    }
}
