/*
 * Supplies the receiver that downlink latency is compared with: one KCP engine on one UDP socket,
 * driven by its own thread. Start sends a first message and blocks until the peer has seen it,
 * after which the peer can address messages to this client. The thread waits on the socket, feeds
 * the engine and hands complete messages to a callback, which posts the timing to the main thread.
 * Callers of Send share the engine with that thread, so both take lock (kcp).
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using VoiceClient.Engine;
using VoiceClient.Network;

namespace VoiceClient.Bench;

public sealed partial class KcpHarness
{
    /// <summary>
    /// A bare engine with the client's settings on its own socket, fed, updated and drained the moment a
    /// datagram arrives, and updated when the engine asks otherwise.
    /// </summary>
    private sealed class ReferenceClient : IDisposable
    {
        /// <summary>Connects to the peer, says hello and waits until the peer knows it.</summary>
        public static ReferenceClient Start(IPEndPoint server, double loss, int seed, double[] got, int count, Func<bool> peerKnown)
        {
            // Handed to the main thread through the dispatcher as KcpManager does, so the two differ only in
            // when the engine is drained.
            var client = new ReferenceClient(server, loss > 0 ? new DatagramLoss(loss, seed + 2) : null, m =>
            {
                if (m.Length != MessageSize) return;
                int i = BinaryPrimitives.ReadInt32LittleEndian(m);
                MainThreadDispatcher.Post(() =>
                {
                    // The time is taken when the dispatcher runs this, so it includes the wait for
                    // the next pump. The NaN test keeps the first arrival if an index comes twice.
                    if (i >= 0 && i < count && double.IsNaN(got[i])) got[i] = NowMs;
                });
            });
            // One byte, so a handler that tests for MessageSize does not take it for a numbered
            // message.
            client.Send(new byte[] { 0 });
            var w = Stopwatch.StartNew();
            while (!peerKnown() && w.ElapsedMilliseconds < 10_000) Thread.Sleep(1);
            if (!peerKnown()) throw new InvalidOperationException("peer never heard from the reference client");
            return client;
        }

        private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        private readonly KcpEngine kcp;
        private readonly DatagramLoss? loss;
        private readonly Action<byte[]> onMessage;
        private readonly Thread thread;
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private volatile bool running = true;

        public ReferenceClient(IPEndPoint server, DatagramLoss? loss, Action<byte[]> onMessage)
        {
            this.loss = loss;
            this.onMessage = onMessage;
            socket.Connect(server);
            kcp = new KcpEngine(Conv, d =>
            {
                if (this.loss?.ShouldDrop() == true) return;
                try { socket.Send(d); } catch (SocketException) { }
            });
            kcp.SetNoDelay(1, KcpManager.KcpIntervalMs, KcpManager.KcpFastResend, 1);
            kcp.SetWindowSize(KcpManager.KcpSendWindow, KcpManager.KcpReceiveWindow);
            kcp.SetMtu(KcpManager.KcpMtu);
            // Started last, because Run uses the socket and the configured engine at once.
            thread = new Thread(Run) { IsBackground = true, Name = "KcpReference" };
            thread.Start();
        }

        public void Send(byte[] message)
        {
            lock (kcp) kcp.Send(message);
        }

        private uint Now => (uint)clock.ElapsedMilliseconds;

        private void Run()
        {
            var buffer = new byte[65536];
            while (running)
            {
                try
                {
                    uint now = Now;
                    int wait;
                    // The unsigned difference is cast to int so that a due time already past turns
                    // negative: 5 ms late wraps to 4294967291, becomes -5 and is raised to 0.
                    lock (kcp) wait = Math.Max(0, (int)(kcp.Check(now) - now));
                    // Poll takes microseconds, hence the factor 1000. The cap bounds how long a
                    // message queued by Send can wait for the next Update.
                    if (socket.Poll(Math.Min(wait, KcpManager.KcpIntervalMs) * 1000, SelectMode.SelectRead))
                    {
                        while (socket.Available > 0)
                        {
                            int n = socket.Receive(buffer);
                            lock (kcp)
                            {
                                kcp.Input(buffer.AsSpan(0, n));
                                kcp.Update(Now);
                                Drain();
                            }
                        }
                    }
                    lock (kcp)
                    {
                        kcp.Update(Now);
                        Drain();
                    }
                }
                catch (SocketException) { }
                catch (ObjectDisposedException) { break; }
            }
        }

        private void Drain()
        {
            // A negative size means no complete message is left; zero is still a message and is
            // taken out.
            for (int size; (size = kcp.PeekSize()) >= 0;)
            {
                var m = new byte[size];
                if (kcp.Receive(m) < 0) return;
                onMessage(m);
            }
        }

        public void Dispose()
        {
            // The flag is cleared before the socket closes, so a thread woken by the closing finds
            // it false or leaves on ObjectDisposedException. The join waits one second at the
            // longest.
            running = false;
            socket.Close();
            thread.Join(1000);
        }
    }
}
