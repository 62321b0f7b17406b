using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using VoiceClient.Engine;

namespace VoiceClient.Network;

public sealed partial class KcpManager
{
    /// <summary>
    /// Splits a raw error datagram (0xFF, code, 2-byte big-endian length N, N bytes of UTF-8 text).
    /// The text is empty when the declared length runs past the datagram.
    /// </summary>
    internal static bool TryParseRawError(ReadOnlySpan<byte> datagram, out int code, out string message)
    {
        code = 0;
        message = "";
        if (datagram.Length < 2 || datagram[0] != 0xFF) return false;
        code = datagram[1];
        if (datagram.Length >= 5)
        {
            int n = (datagram[2] << 8) | datagram[3];
            if (n + 4 <= datagram.Length) message = Encoding.UTF8.GetString(datagram.Slice(4, n));
        }
        return true;
    }

    /// <summary>
    /// True when the datagram starts with a KCP segment of this conversation. Checked before the raw-error
    /// test: with a conversation id whose low byte is 0xFF every segment starts with 0xFF, and taking those
    /// for error datagrams would starve the session.
    /// </summary>
    internal static bool IsKcpSegmentOf(ReadOnlySpan<byte> datagram, uint conv)
    {
        return datagram.Length >= KcpEngine.Overhead
            && System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(datagram) == conv
            && datagram[4] is >= KcpEngine.CmdPush and <= KcpEngine.CmdWindowTell;
    }

    /// <summary>
    /// Everything one Connect creates: socket, engine, threads and flags. Threads only ever touch their
    /// own session, so an old session's threads that have not yet noticed Stop cannot act on a new one.
    /// </summary>
    private sealed class Session
    {
        private readonly KcpManager owner;
        private readonly int generation;
        private readonly IPEndPoint remote;
        private readonly Queue<byte[]> received = new();
        private readonly Action deliverOne;
        private volatile Socket? socket;
        private volatile bool running;
        private int connected;
        // A refusal streak: ICMP "port unreachable" answers with no datagram heard since the first.
        private readonly object refusalGate = new();
        private readonly Stopwatch refusalClock = Stopwatch.StartNew();
        private long streakStartMs = -1;
        private int streakRefusals;
        private volatile bool refusedLost;

        public KcpEngine? Kcp;
        public int RxLogLeft;
        // A flood of raw errors or rejected datagrams must not grow the log or the main thread's queue.
        private readonly LineBudget rawErrors = new(10);
        private readonly LineBudget inputErrors = new();

        public Session(KcpManager owner, int generation, Socket socket, IPEndPoint remote)
        {
            this.owner = owner;
            this.generation = generation;
            this.socket = socket;
            this.remote = remote;
            deliverOne = DeliverOne;
        }

        public Socket? Socket => socket;
        public bool Running { get => running; set => running = value; }
        public bool IsConnected => Volatile.Read(ref connected) != 0;
        public void SetConnected(bool value) => Volatile.Write(ref connected, value ? 1 : 0);

        /// <summary>Clears the flag; true when this call was the one that cleared it.</summary>
        private bool ClearConnected() => Interlocked.Exchange(ref connected, 0) != 0;

        public void Start()
        {
            new Thread(ReceiveLoop) { IsBackground = true, Name = "KcpRecv" }.Start();
            new Thread(UpdateLoop) { IsBackground = true, Name = "KcpUpdate" }.Start();
        }

        public void Shutdown()
        {
            running = false;
            SetConnected(false);
            var s = socket;
            socket = null;
            try { s?.Close(); }
            catch (Exception) { /* closing is best effort */ }
        }

        /// <summary>The engine's output: runs under the engine lock during a flush.</summary>
        public void Output(ReadOnlySpan<byte> datagram)
        {
            var s = socket;
            if (s == null) return;
            if (refusedLost) return; // nothing listens there: every datagram would only be refused again
            if (owner.OutgoingLoss?.ShouldDrop() == true) return;
            try
            {
                s.Send(datagram);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionRefused && running)
            {
                if (NoteRefusal()) Log.Error("[KcpManager] UDP send error: " + e.Message);
            }
            catch (Exception e)
            {
                // A socket closed by Stop while this flush ran is not an error.
                if (!running) return;
                Log.Error("[KcpManager] UDP send error: " + e.Message);
            }
        }

        /// <summary>
        /// Counts one refusal; true when it is the first of its streak (the one that is logged). A streak
        /// that lasts the manager's RefusedLossMs is the loss of the transport, reported once.
        /// </summary>
        private bool NoteRefusal()
        {
            bool first, lost;
            long elapsed;
            int count;
            lock (refusalGate)
            {
                long now = refusalClock.ElapsedMilliseconds;
                first = streakStartMs < 0;
                if (first) streakStartMs = now;
                count = ++streakRefusals;
                elapsed = now - streakStartMs;
                lost = !refusedLost && count >= 3 && elapsed >= owner.RefusedLossMs;
                if (lost) refusedLost = true;
            }
            if (lost)
            {
                Log.WarningFormat("[{0}] {1} refused {2} datagrams over {3} ms: nothing listens there, transport lost", Tag, remote, count, elapsed);
                if (ClearConnected()) Post(() => owner.OnDisconnected?.Invoke("Connection refused"));
            }
            return first;
        }

        /// <summary>A datagram came from the peer: it is listening, the refusal streak ends.</summary>
        private void NoteHeard()
        {
            if (Volatile.Read(ref streakStartMs) < 0) return;
            lock (refusalGate)
            {
                streakStartMs = -1;
                streakRefusals = 0;
            }
        }

        private void ReceiveLoop()
        {
            var kcp = Kcp!;
            // Largest UDP payload, so no datagram is ever cut short; allocated once per session.
            var datagram = new byte[65536];
            while (running)
            {
                try
                {
                    var s = socket;
                    if (s == null) continue;
                    int n = s.Receive(datagram);
                    if (refusedLost) break;
                    if (n <= 0) continue;
                    NoteHeard();
                    var data = datagram.AsSpan(0, n);

                    if (RxLogLeft > 0)
                    {
                        RxLogLeft--;
                        Log.InfoFormat("[{0}] UDP RX {1}b first=0x{2:X2} from {3}", Tag, n, data[0], remote);
                    }

                    if (!IsKcpSegmentOf(data, kcp.Conv) && TryParseRawError(data, out int code, out string message))
                    {
                        if (!Within(rawErrors, "raw error datagrams")) continue;
                        Log.WarningFormat("[{0}] Raw UDP Error intercepted: code={1} msg={2}", Tag, code, message);
                        Post(() => owner.OnRawUdpError?.Invoke(code, message));
                        continue;
                    }

                    int result;
                    lock (kcp)
                    {
                        result = kcp.Input(data);
                        // A message whose last fragment just arrived is handed over now, not at the next
                        // update tick; the tick is for flushing.
                        if (result >= 0) Drain(kcp);
                    }
                    if (result < 0 && Within(inputErrors, "rejected datagrams")) Log.WarningFormat("[{0}] KCP input error: {1}", Tag, result);
                }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionRefused && running)
                {
                    bool first = NoteRefusal();
                    if (refusedLost) break;
                    if (first) Log.WarningFormat("[{0}] UDP recv {1}: {2}", Tag, e.SocketErrorCode, e.Message);
                }
                catch (SocketException e)
                {
                    if (!running) break;
                    Log.WarningFormat("[{0}] UDP recv {1}: {2}", Tag, e.SocketErrorCode, e.Message);
                    if (e.SocketErrorCode is SocketError.Interrupted or SocketError.NotSocket or SocketError.Shutdown) break;
                }
                catch (ObjectDisposedException)
                {
                    break;
                }
                catch (Exception e)
                {
                    if (!running) break;
                    Log.Error("[KcpManager] Receive error: " + e.Message);
                }
            }

            if (ClearConnected()) Post(() => owner.OnDisconnected?.Invoke("Connection closed"));
        }

        /// <summary>One more line or report of a kind allowed now? Tells once how many the last window held back.</summary>
        private static bool Within(LineBudget budget, string what)
        {
            bool ok = budget.Take(Environment.TickCount64, out int held);
            if (held > 0) Log.WarningFormat("[{0}] {1} more {2} in 5 s not logged", Tag, held, what);
            return ok;
        }

        private void UpdateLoop()
        {
            var kcp = Kcp!;
            var clock = Stopwatch.StartNew();
            bool packingReduced = false;
            while (running)
            {
                try
                {
                    lock (kcp)
                    {
                        kcp.Update((uint)clock.ElapsedMilliseconds);
                        Drain(kcp);
                        if (!packingReduced && kcp.PathMtuReduced)
                        {
                            packingReduced = true;
                            Log.WarningFormat("[{0}] large datagrams to {1} are being lost: packing to {2} bytes from now on", Tag, remote, kcp.PackLimit);
                        }
                    }
                    Thread.Sleep(owner.UpdateSleepMs);
                }
                catch (Exception e)
                {
                    Log.Error("[KcpManager] Update error: " + e.Message);
                }
            }
        }

        /// <summary>
        /// Takes every complete message out of the engine, each straight into an array of its exact size:
        /// the one allocation per message, no shared buffer, and no size limit that could leave a large
        /// message blocking the queue.
        /// </summary>
        private void Drain(KcpEngine kcp)
        {
            while (running)
            {
                int size = kcp.PeekSize();
                if (size < 0) return;
                // An empty message carries no packet; take it out so it cannot block the ones behind it.
                var message = size == 0 ? Array.Empty<byte>() : new byte[size];
                int n = kcp.Receive(message);
                if (n < 0) return;
                if (n > 0) Deliver(message);
            }
        }

        private void Deliver(byte[] message)
        {
            lock (received) received.Enqueue(message);
            MainThreadDispatcher.Post(deliverOne);
        }

        /// <summary>Cached delegate: one per session, so a delivered message costs only its own array.</summary>
        private void DeliverOne()
        {
            byte[] message;
            lock (received)
            {
                if (received.Count == 0) return;
                message = received.Dequeue();
            }
            if (owner.IsCurrent(generation)) owner.OnReceived?.Invoke(message);
        }

        private void Post(Action action) => owner.PostIfCurrent(generation, action);
    }
}
