using System.Net;
using System.Net.Sockets;
using VoiceClient.Network;

namespace VoiceClient.Bench;

/// <summary>
/// A KCP client link for the service-load harness: the client's engine and settings, but every message
/// is taken out and handed over the moment its datagram arrives. The app's manager delivers on its
/// 20 ms update tick, which would put its own tick into the downlink timing the harness measures.
/// </summary>
internal sealed class LoadKcpLink : IDisposable
{
    private readonly Socket socket;
    private readonly KcpEngine kcp;
    private readonly Action<byte[]> onMessage;
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    private volatile bool running = true;

    public LoadKcpLink(string ip, int port, uint conv, Action<byte[]> onMessage)
    {
        this.onMessage = onMessage;
        socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Connect(new IPEndPoint(IPAddress.Parse(ip), port));
        kcp = new KcpEngine(conv, d => { try { socket.Send(d); } catch (SocketException) { } catch (ObjectDisposedException) { } });
        kcp.SetNoDelay(1, KcpManager.KcpIntervalMs, KcpManager.KcpFastResend, 1);
        kcp.SetWindowSize(KcpManager.KcpSendWindow, KcpManager.KcpReceiveWindow);
        kcp.SetMtu(KcpManager.KcpMtu);
        new Thread(ReceiveLoop) { IsBackground = true, Name = "LoadKcpRecv" }.Start();
        new Thread(UpdateLoop) { IsBackground = true, Name = "LoadKcpUpdate" }.Start();
    }

    private uint Now => (uint)clock.ElapsedMilliseconds;

    public void Send(byte[] message)
    {
        lock (kcp)
        {
            kcp.Send(message);
            kcp.Update(Now);
            kcp.Flush();
        }
    }

    private void ReceiveLoop()
    {
        var datagram = new byte[65536];
        var ready = new List<byte[]>();
        while (running)
        {
            int n;
            try { n = socket.Receive(datagram); }
            catch (SocketException) { if (!running) return; continue; }
            catch (ObjectDisposedException) { return; }
            lock (kcp)
            {
                if (kcp.Input(datagram.AsSpan(0, n)) < 0) continue;
                while (kcp.PeekSize() is int size and >= 0)
                {
                    var m = new byte[size];
                    if (kcp.Receive(m) < 0) break;
                    ready.Add(m);
                }
                // Acks out now: a late ack makes the server resend.
                kcp.Flush();
            }
            foreach (var m in ready) onMessage(m);
            ready.Clear();
        }
    }

    private void UpdateLoop()
    {
        while (running)
        {
            lock (kcp) kcp.Update(Now);
            Thread.Sleep(10);
        }
    }

    public void Dispose()
    {
        running = false;
        socket.Dispose();
    }
}
