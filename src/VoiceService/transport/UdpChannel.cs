using System.Net;
using System.Net.Sockets;
using VoiceClient.Engine;

namespace VoiceService;

/// <summary>
/// One bound UDP socket with its receive thread, and sends that pass through the run's fault injection
/// (loss both ways; duplication, reordering and delay outbound). The handler runs on the receive thread
/// and gets a buffer and an address that are only valid during the call.
/// </summary>
internal sealed class UdpChannel : IDisposable
{
    public delegate void DatagramHandler(ReadOnlySpan<byte> data, SocketAddress from);

    private readonly Socket socket;
    private readonly string name;
    private readonly FaultOptions faults;
    private readonly DatagramHandler handler;
    private readonly Thread thread;
    private readonly DelayLine delayLine;
    private readonly InputReport failures;
    private readonly object reorderGate = new();
    private (byte[] Data, SocketAddress To)? heldBack;
    private volatile bool running = true;
    private long received, sent;

    public int Port { get; }
    public long Received => Interlocked.Read(ref received);
    public long Sent => Interlocked.Read(ref sent);

    public UdpChannel(string name, IPAddress address, int port, FaultOptions faults, DatagramHandler handler)
    {
        this.name = name;
        this.faults = faults;
        this.handler = handler;
        failures = new InputReport(name);
        socket = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        if (OperatingSystem.IsWindows())
        {
            // An ICMP "port unreachable" from one peer must not break receiving for everyone.
            const int SIO_UDP_CONNRESET = -1744830452;
            socket.IOControl(SIO_UDP_CONNRESET, new byte[] { 0 }, null);
        }
        socket.ReceiveBufferSize = 1 << 20;
        socket.SendBufferSize = 1 << 20;
        socket.Bind(new IPEndPoint(address, port));
        Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        delayLine = new DelayLine(name + "-delay", SendNow) { owner = this };
        thread = new Thread(ReceiveLoop) { IsBackground = true, Name = name };
        thread.Start();
    }

    private void ReceiveLoop()
    {
        var buffer = new byte[65536];
        var from = new SocketAddress(socket.AddressFamily);
        while (running)
        {
            int n;
            try
            {
                n = socket.ReceiveFrom(buffer, SocketFlags.None, from);
            }
            catch (SocketException e)
            {
                if (!running) break;
                if (e.SocketErrorCode is SocketError.Interrupted or SocketError.NotSocket or SocketError.Shutdown or SocketError.OperationAborted) break;
                continue;
            }
            catch (ObjectDisposedException) { break; }
            if (n <= 0) continue;
            Interlocked.Increment(ref received);
            if (faults.LossRate > 0 && Random.Shared.NextDouble() < faults.LossRate) continue;
            try
            {
                handler(buffer.AsSpan(0, n), from);
            }
            catch (Exception e)
            {
                // One bad datagram must never stop the service for the others.
                // Limited per source: a datagram that makes the handler fail can be sent again and again.
                string message = e.Message;
                failures.Bad(SourceKey.Of(from), () => "datagram handling failed: " + OutsideText.Escape(message, 200) + " (from " + ToEndPoint(from) + ")");
            }
        }
    }

    /// <summary>Sends one datagram (copied when it must wait). Thread-safe.</summary>
    public void Send(ReadOnlySpan<byte> data, SocketAddress to)
    {
        if (!running) return;
        var f = faults;
        if (f.LossRate <= 0 && f.DuplicateRate <= 0 && f.ReorderRate <= 0 && f.DelayMs <= 0 && f.JitterMs <= 0)
        {
            SendNow(data, to);
            return;
        }
        if (f.LossRate > 0 && Random.Shared.NextDouble() < f.LossRate) return;
        int copies = f.DuplicateRate > 0 && Random.Shared.NextDouble() < f.DuplicateRate ? 2 : 1;
        byte[] copy = data.ToArray();
        var dest = Clone(to);
        if (f.ReorderRate > 0)
        {
            lock (reorderGate)
            {
                var previous = heldBack;
                if (previous == null && Random.Shared.NextDouble() < f.ReorderRate)
                {
                    heldBack = (copy, dest);
                    // Never held longer than a moment when nothing follows.
                    delayLine.Schedule(Array.Empty<byte>(), dest, 50, flushHeld: true);
                    return;
                }
                heldBack = null;
                Emit(copy, dest, copies, f);
                if (previous != null) Emit(previous.Value.Data, previous.Value.To, 1, f);
                return;
            }
        }
        Emit(copy, dest, copies, f);
    }

    private void Emit(byte[] data, SocketAddress to, int copies, FaultOptions f)
    {
        for (int i = 0; i < copies; i++)
        {
            int delay = f.DelayMs + (f.JitterMs > 0 ? Random.Shared.Next(f.JitterMs + 1) : 0);
            if (delay > 0) delayLine.Schedule(data, to, delay, flushHeld: false);
            else SendNow(data, to);
        }
    }

    internal void FlushHeld()
    {
        (byte[] Data, SocketAddress To)? held;
        lock (reorderGate) { held = heldBack; heldBack = null; }
        if (held != null) SendNow(held.Value.Data, held.Value.To);
    }

    private void SendNow(ReadOnlySpan<byte> data, SocketAddress to)
    {
        try
        {
            socket.SendTo(data, SocketFlags.None, to);
            Interlocked.Increment(ref sent);
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
    }

    public static SocketAddress Clone(SocketAddress a)
    {
        var c = new SocketAddress(a.Family, a.Size);
        a.Buffer.Span[..a.Size].CopyTo(c.Buffer.Span);
        return c;
    }

    public static IPEndPoint ToEndPoint(SocketAddress a)
        => (IPEndPoint)new IPEndPoint(a.Family == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0).Create(a);

    public void Dispose()
    {
        running = false;
        try { socket.Close(); } catch (SocketException) { }
        delayLine.Dispose();
        thread.Join(1000);
    }

    /// <summary>Datagrams waiting for their delayed send time, on one thread.</summary>
    private sealed class DelayLine : IDisposable
    {
        private readonly PriorityQueue<(byte[] Data, SocketAddress To, bool Flush), long> queue = new();
        private readonly Action<ReadOnlySpan<byte>, SocketAddress> send;
        private readonly System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();
        private readonly string name;
        private Thread? thread;
        private bool stopped;
        internal UdpChannel? owner;

        public DelayLine(string name, Action<ReadOnlySpan<byte>, SocketAddress> send)
        {
            this.name = name;
            this.send = send;
        }

        public void Schedule(byte[] data, SocketAddress to, int delayMs, bool flushHeld)
        {
            lock (queue)
            {
                if (stopped) return;
                queue.Enqueue((data, to, flushHeld), watch.ElapsedMilliseconds + delayMs);
                if (thread == null)
                {
                    thread = new Thread(Run) { IsBackground = true, Name = name };
                    thread.Start();
                }
                Monitor.Pulse(queue);
            }
        }

        private void Run()
        {
            while (true)
            {
                (byte[] Data, SocketAddress To, bool Flush) item;
                lock (queue)
                {
                    while (true)
                    {
                        if (stopped) return;
                        if (queue.TryPeek(out _, out long due))
                        {
                            long wait = due - watch.ElapsedMilliseconds;
                            if (wait <= 0) { item = queue.Dequeue(); break; }
                            Monitor.Wait(queue, (int)Math.Min(wait, 1000));
                        }
                        else Monitor.Wait(queue, 1000);
                    }
                }
                if (item.Flush) owner?.FlushHeld();
                else send(item.Data, item.To);
            }
        }

        public void Dispose()
        {
            lock (queue) { stopped = true; Monitor.PulseAll(queue); }
        }
    }
}
