using System.Net;
using System.Net.Sockets;
using VoiceClient.Engine;

namespace VoiceClient.Network;

/// <summary>
/// The answering end of one AUDP session on a bound UDP socket: an <see cref="AudpEngine"/> in the server
/// role that acknowledges, de-duplicates and (when <see cref="Echo"/> is on) sends every message back,
/// control reliably and media unreliably; heartbeats are not echoed. It answers the peer address it last
/// heard a valid datagram from. With no session cookie given it adopts the cookie of the first datagram.
/// One worker thread receives and ticks; <see cref="Send"/> is callable from any thread.
/// </summary>
internal sealed class AudpEchoPeer : IDisposable
{
    private readonly object gate = new();
    private readonly Socket socket;
    private readonly AudpEngine engine;
    private readonly Thread worker;
    private readonly System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();
    private volatile bool running = true;
    private SocketAddress? remote;
    private bool sessionKnown;
    private int uuidSeen = int.MinValue;

    public AudpEchoPeer(IPEndPoint listen, int? sessionCookie = null, AudpEngineOptions? options = null)
    {
        socket = new Socket(listen.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        try { socket.Bind(listen); }
        catch
        {
            socket.Dispose();
            throw;
        }
        engine = new AudpEngine(Output, options ?? AudpEngineOptions.Server with { Tag = "AudpEchoPeer" })
        {
            Delivered = OnDelivered,
            ControlSettled = (type, seq, acked) => { if (acked) Interlocked.Increment(ref ackedCount); else Interlocked.Increment(ref gaveUpCount); },
            NackReceived = (_, _) => Interlocked.Increment(ref nackCount),
        };
        if (sessionCookie is int c)
        {
            engine.Open(0, c);
            sessionKnown = true;
        }
        engine.Connected = true;
        worker = new Thread(Run) { Name = "AudpEchoPeer", IsBackground = true };
        worker.Start();
    }

    public IPEndPoint LocalEndPoint => (IPEndPoint)socket.LocalEndPoint!;

    /// <summary>Send each received message (except heartbeats) back.</summary>
    public bool Echo { get; set; } = true;

    /// <summary>Every delivered message except heartbeats, in delivery order, on the worker thread.</summary>
    public Action<byte[]>? OnMessage { get; set; }

    public int ReceivedCount => Volatile.Read(ref receivedCount);

    private int ackedCount, gaveUpCount, nackCount, heartbeatCount, receivedCount;
    public int AckedCount => Volatile.Read(ref ackedCount);
    public int GaveUpCount => Volatile.Read(ref gaveUpCount);
    public int NackCount => Volatile.Read(ref nackCount);
    public int HeartbeatCount => Volatile.Read(ref heartbeatCount);

    /// <summary>Diagnostics: drops outgoing datagrams at random before they reach the socket.</summary>
    public DatagramLoss? OutgoingLoss { get; set; }

    public void Send(byte[] appPayload)
    {
        lock (gate) engine.Send(appPayload, watch.ElapsedMilliseconds);
    }

    /// <summary>Sends bytes as they are (a raw error datagram, garbage) to the last peer address.</summary>
    public void SendRaw(byte[] datagram)
    {
        lock (gate) Output(datagram);
    }

    internal T Inspect<T>(Func<AudpEngine, T> read)
    {
        lock (gate) return read(engine);
    }

    public void Dispose()
    {
        running = false;
        try { socket.Dispose(); }
        catch { /* best effort */ }
        worker.Join(1000);
    }

    private void OnDelivered(byte[] message)
    {
        if (message[0] == AudpCodec.TypeHeartbeat)
        {
            Interlocked.Increment(ref heartbeatCount);
            return;
        }
        Interlocked.Increment(ref receivedCount);
        try { OnMessage?.Invoke(message); }
        catch (Exception e) { Log.Error("[AudpEchoPeer] handler: " + e.Message); }
        if (Echo) engine.Send(message, watch.ElapsedMilliseconds);
    }

    private void Output(ReadOnlySpan<byte> datagram)
    {
        var to = remote;
        if (to == null) return;
        if (OutgoingLoss?.ShouldDrop() == true) return;
        try { socket.SendTo(datagram, SocketFlags.None, to); }
        catch (Exception e) { Log.Warning("[AudpEchoPeer] send failed: " + e.Message); }
    }

    private void Run()
    {
        var buffer = new byte[65536];
        // Address objects reused across datagrams: receiving and answering allocate nothing.
        var from = new SocketAddress(socket.AddressFamily);
        long lastTick = 0;
        while (running)
        {
            try
            {
                if (socket.Poll(10_000, SelectMode.SelectRead))
                {
                    int n = socket.ReceiveFrom(buffer, SocketFlags.None, from);
                    if (n > 0)
                    {
                        lock (gate)
                        {
                            Adopt(buffer.AsSpan(0, n), from);
                            engine.Receive(buffer.AsSpan(0, n), watch.ElapsedMilliseconds);
                        }
                    }
                }
                long now = watch.ElapsedMilliseconds;
                if (now - lastTick >= 20)
                {
                    lastTick = now;
                    lock (gate) engine.Tick(now);
                }
            }
            catch (ObjectDisposedException) { break; }
            catch (SocketException e)
            {
                if (!running) break;
                // A vanished client shows up as "connection refused" on the next receive; keep serving.
                if (e.SocketErrorCode != SocketError.ConnectionReset && e.SocketErrorCode != SocketError.ConnectionRefused)
                    Log.Info("[AudpEchoPeer] recv " + e.SocketErrorCode);
            }
            catch (Exception e)
            {
                if (!running) break;
                Log.Error("[AudpEchoPeer] loop: " + e.Message);
            }
        }
    }

    /// <summary>Learns the session (first datagram, when none was given), the client's uuid and its address.</summary>
    private void Adopt(ReadOnlySpan<byte> datagram, SocketAddress from)
    {
        if (!AudpCodec.TryParse(datagram, out AudpCodec.Fields h, out _)) return;
        if (!sessionKnown)
        {
            engine.Open(h.Uuid, h.Cookie);
            sessionKnown = true;
            uuidSeen = h.Uuid;
        }
        if (h.Cookie != engine.Cookie) return;
        if (h.Uuid != uuidSeen)
        {
            uuidSeen = h.Uuid;
            engine.Open(h.Uuid, h.Cookie);
        }
        if (remote == null || !remote.Equals(from)) remote = CopyOf(from);
    }

    private static SocketAddress CopyOf(SocketAddress a)
    {
        var copy = new SocketAddress(a.Family, a.Size);
        a.Buffer.Span[..a.Size].CopyTo(copy.Buffer.Span);
        return copy;
    }
}
