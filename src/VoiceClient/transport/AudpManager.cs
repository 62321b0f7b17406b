using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using VoiceClient.Engine;

namespace VoiceClient.Network;

/// <summary>
/// The AUDP transport beneath the session client: one connected IPv4 UDP socket, the receive thread
/// "AudpRecv" and the tick thread "AudpTick" around an <see cref="AudpEngine"/>. Connect, Send, Stop and
/// NoteHelloWatchGen may be called from any thread. Every callback is posted (by default to the
/// main-thread dispatcher) in the order it happened; a callback of an earlier connection that has not run
/// by the time of the next Connect or Stop is dropped, so a late report never reaches a newer connection.
/// </summary>
public sealed class AudpManager : IDisposable
{
    private const string Tag = "AudpManager";
    private const int ReceiveTimeoutMs = 200;
    private const int TickIntervalMs = 20;

    private readonly object gate = new();
    private readonly AudpEngine engine;
    private readonly IClock clock;
    private readonly Action<Action> post;
    private readonly ConcurrentQueue<Report> reports = new();
    private readonly Action runReport;

    private volatile bool running;
    private volatile bool isConnected;
    private volatile Socket? udp;
    // Bumped by Connect and Stop: threads and queued reports of an older value are stale.
    private int generation;
    private string destIp = "";
    private int destPort;
    private Thread? recvThread;
    private Thread? tickThread;
    // A refusal streak: ICMP "port unreachable" answers with no datagram heard since the first (gate held).
    private long streakStartMs = -1;
    private int streakRefusals;
    // A datagram came from the server on this connection. Until then a refusing port is the hello's
    // failure to report (its schedule, then the fall-back to KCP), not a lost transport.
    private bool heard;

    /// <summary>
    /// How long the server's port may refuse every datagram (nothing listens there) before the transport
    /// counts as lost; shorter refusals (a service restarting) are ridden out.
    /// </summary>
    internal int RefusedLossMs { get; set; } = 2000;

    public AudpManager() : this(null, null) { }

    /// <param name="clock">Source of time for retries (its monotonic seconds); the system clock by default.</param>
    /// <param name="post">Where callbacks run; <see cref="MainThreadDispatcher.Post"/> by default.</param>
    public AudpManager(IClock? clock, Action<Action>? post)
    {
        this.clock = clock ?? new SystemClock();
        this.post = post ?? MainThreadDispatcher.Post;
        runReport = RunReport;
        engine = new AudpEngine(RawSend, AudpEngineOptions.Client)
        {
            Delivered = m => Enqueue(new Report(ReportKind.Received, m, 0, null)),
            RawError = (code, msg) => Enqueue(new Report(ReportKind.RawError, null, code, msg)),
            HelloFailed = gen => Enqueue(new Report(ReportKind.HelloFailed, null, gen, null)),
            ControlSettled = (type, seq, acked) =>
            {
                if (OnControlSettled != null) Enqueue(new Report(acked ? ReportKind.Acked : ReportKind.GaveUp, null, type, null, seq));
            },
        };
    }

    public Action? OnConnected { get; set; }
    public Action<byte[]>? OnReceived { get; set; }
    public Action<string>? OnDisconnected { get; set; }
    public Action<int, string>? OnRawUdpError { get; set; }
    public Action<int>? OnHelloFailed { get; set; }
    /// <summary>Diagnostics: a control message was acknowledged (true) or given up or abandoned (false): (type, seq, acked).</summary>
    public Action<int, int, bool>? OnControlSettled { get; set; }

    public bool IsConnected => isConnected;

    /// <summary>Diagnostics: drops outgoing datagrams at random before they reach the socket.</summary>
    public DatagramLoss? OutgoingLoss { get; set; }

    /// <summary>The socket's local address while connected (diagnostics, tests).</summary>
    public IPEndPoint? LocalEndPoint
    {
        get
        {
            try { return udp?.LocalEndPoint as IPEndPoint; }
            catch (ObjectDisposedException) { return null; }
        }
    }

    /// <summary>Opens the transport to host:port; the result comes back through OnConnected or OnDisconnected.</summary>
    public void Connect(string ip, int port, int convId, int sessionCookie)
    {
        int gen;
        lock (gate)
        {
            gen = ++generation;
            CloseSocket();
            streakStartMs = -1;
            streakRefusals = 0;
            heard = false;
            engine.Open(convId, sessionCookie);
            destIp = ip;
            destPort = port;
        }
        try
        {
            var address = Resolve(ip);
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            try
            {
                socket.Connect(new IPEndPoint(address, port));
                socket.ReceiveTimeout = ReceiveTimeoutMs;
            }
            catch
            {
                socket.Dispose();
                throw;
            }
            lock (gate)
            {
                if (gen != generation)
                {
                    // A Stop or another Connect came in while we resolved: this socket is already obsolete.
                    socket.Dispose();
                    return;
                }
                udp = socket;
                running = true;
                isConnected = true;
                engine.Connected = true;
                recvThread = new Thread(() => ReceiveLoop(gen, socket)) { Name = "AudpRecv", IsBackground = true };
                tickThread = new Thread(() => TickLoop(gen)) { Name = "AudpTick", IsBackground = true };
                recvThread.Start();
                tickThread.Start();
            }
            Log.InfoFormat("[{0}] AUDP connected {1}:{2} uuid={3}", Tag, ip, port, convId);
            Enqueue(new Report(ReportKind.Connected, null, 0, null, 0, gen));
        }
        catch (Exception e)
        {
            Log.Error("[AudpManager] AUDP connect failed: " + e.Message);
            lock (gate)
            {
                if (gen == generation)
                {
                    isConnected = false;
                    running = false;
                    engine.Connected = false;
                }
            }
            Enqueue(new Report(ReportKind.Disconnected, null, 0, e.Message, 0, gen));
        }
    }

    /// <summary>Sends one application message (first byte = type). Ignored while not connected.</summary>
    public void Send(byte[]? appPayload)
    {
        if (appPayload == null || appPayload.Length == 0 || !isConnected) return;
        lock (gate) engine.Send(appPayload, NowMs());
    }

    /// <summary>Closes the socket and drops queued control messages; numbering and cookie stay for a reconnect.</summary>
    public void Stop()
    {
        lock (gate)
        {
            generation++;
            running = false;
            isConnected = false;
            CloseSocket();
            recvThread = null;
            tickThread = null;
            engine.Close();
        }
    }

    public void Dispose() => Stop();

    public void NoteHelloWatchGen(int gen)
    {
        lock (gate) engine.NoteHelloWatchGen(gen);
    }

    /// <summary>Test and diagnostics view of the engine state; take the snapshot under the gate.</summary>
    internal T Inspect<T>(Func<AudpEngine, T> read)
    {
        lock (gate) return read(engine);
    }

    internal string Destination
    {
        get { lock (gate) return destIp + ":" + destPort; }
    }

    private long NowMs() => (long)(clock.Seconds * 1000.0);

    private static IPAddress Resolve(string host)
    {
        // An empty name would resolve to this machine; that is never the server meant.
        if (string.IsNullOrWhiteSpace(host)) throw new ArgumentException("no server host");
        if (IPAddress.TryParse(host, out var literal))
        {
            if (literal.AddressFamily != AddressFamily.InterNetwork) throw new ArgumentException("not an IPv4 address: " + host);
            return literal;
        }
        foreach (var a in Dns.GetHostAddresses(host))
            if (a.AddressFamily == AddressFamily.InterNetwork) return a;
        throw new SocketException((int)SocketError.HostNotFound);
    }

    private void CloseSocket()
    {
        var s = udp;
        udp = null;
        if (s == null) return;
        try { s.Dispose(); }
        catch { /* closing is best effort */ }
    }

    private bool IsCurrent(int gen) => running && Volatile.Read(ref generation) == gen;

    private void ReceiveLoop(int gen, Socket socket)
    {
        // Large enough for any UDP datagram, so nothing arrives truncated.
        var buffer = new byte[65536];
        while (IsCurrent(gen))
        {
            try
            {
                int n = socket.Receive(buffer);
                if (n <= 0) continue;
                lock (gate)
                {
                    if (gen != generation) break;
                    streakStartMs = -1;
                    streakRefusals = 0;
                    heard = true;
                    engine.Receive(buffer.AsSpan(0, n), NowMs());
                }
            }
            catch (SocketException e)
            {
                if (!IsCurrent(gen)) break;
                if (e.SocketErrorCode == SocketError.TimedOut) continue;
                if (e.SocketErrorCode == SocketError.ConnectionRefused)
                {
                    bool first;
                    lock (gate)
                    {
                        if (gen != generation) break;
                        first = NoteRefusalLocked();
                    }
                    if (first) Log.InfoFormat("[{0}] recv {1}", Tag, e.SocketErrorCode);
                    continue;
                }
                Log.InfoFormat("[{0}] recv {1}", Tag, e.SocketErrorCode);
            }
            catch (ObjectDisposedException)
            {
                break;
            }
            catch (Exception e)
            {
                if (!IsCurrent(gen)) break;
                Log.Info("[AudpManager] recv: " + e.Message);
            }
        }
    }

    private void TickLoop(int gen)
    {
        while (IsCurrent(gen))
        {
            Thread.Sleep(TickIntervalMs);
            try
            {
                lock (gate)
                {
                    if (gen != generation || !running) break;
                    engine.Tick(NowMs());
                }
            }
            catch (Exception e)
            {
                Log.Error("[AudpManager] tick: " + e.Message);
            }
        }
    }

    /// <summary>The engine's output: called under the gate.</summary>
    private void RawSend(ReadOnlySpan<byte> datagram)
    {
        var s = udp;
        if (s == null) return;
        if (OutgoingLoss?.ShouldDrop() == true) return;
        try
        {
            s.Send(datagram);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionRefused)
        {
            if (NoteRefusalLocked()) Log.Warning("[AudpManager] send failed: " + e.Message);
        }
        catch (Exception e)
        {
            Log.Warning("[AudpManager] send failed: " + e.Message);
        }
    }

    /// <summary>
    /// Counts one refusal (under the gate); true when it is the first of its streak, the one that is logged.
    /// Once the server was heard, a streak as long as <see cref="RefusedLossMs"/> is the loss of the transport: reported once, as the
    /// KCP transport reports it, so that the session client shows it and opens a new one when next needed
    /// instead of sending into a port nobody listens on.
    /// </summary>
    private bool NoteRefusalLocked()
    {
        if (!isConnected) return false;
        long now = NowMs();
        bool first = streakStartMs < 0;
        if (first) streakStartMs = now;
        streakRefusals++;
        long elapsed = now - streakStartMs;
        if (!heard || streakRefusals < 3 || elapsed < RefusedLossMs) return first;
        Log.WarningFormat("[{0}] {1}:{2} refused {3} datagrams over {4} ms: nothing listens there, transport lost", Tag, destIp, destPort, streakRefusals, elapsed);
        int gen = generation;
        isConnected = false;
        running = false;
        engine.Connected = false;
        Enqueue(new Report(ReportKind.Disconnected, null, 0, "Connection refused", 0, gen));
        return first;
    }

    // One posted action per report, drained from our own queue: posting order is report order, and a
    // report costs no closure.
    private void Enqueue(Report report)
    {
        if (report.Generation == 0) report = report with { Generation = Volatile.Read(ref generation) };
        reports.Enqueue(report);
        post(runReport);
    }

    private void RunReport()
    {
        if (!reports.TryDequeue(out var r)) return;
        if (r.Generation != Volatile.Read(ref generation)) return;
        switch (r.Kind)
        {
            case ReportKind.Connected: OnConnected?.Invoke(); break;
            case ReportKind.Disconnected: OnDisconnected?.Invoke(r.Text ?? ""); break;
            case ReportKind.Received: OnReceived?.Invoke(r.Message!); break;
            case ReportKind.RawError: OnRawUdpError?.Invoke(r.Number, r.Text ?? ""); break;
            case ReportKind.HelloFailed: OnHelloFailed?.Invoke(r.Number); break;
            case ReportKind.Acked: OnControlSettled?.Invoke(r.Number, r.Seq, true); break;
            case ReportKind.GaveUp: OnControlSettled?.Invoke(r.Number, r.Seq, false); break;
        }
    }

    private enum ReportKind : byte { Connected, Disconnected, Received, RawError, HelloFailed, Acked, GaveUp }

    private readonly record struct Report(ReportKind Kind, byte[]? Message, int Number, string? Text, int Seq = 0, int Generation = 0);
}
