using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using VoiceClient.Engine;
using VoiceClient.Network;

namespace VoiceClient.Tests.Transport;

/// <summary>
/// A KcpManager with a captured log and loopback sockets that are closed after the test; callbacks are
/// pumped through the dispatcher as the frame loop would. Each test class wires the manager's events.
/// </summary>
public abstract class KcpManagerRig : IDisposable
{
    protected readonly CaptureLogSink log = new();
    protected readonly KcpManager manager = new();
    protected readonly List<string> events = new();
    protected readonly List<byte[]> received = new();
    protected readonly List<IDisposable> cleanup = new();

    protected KcpManagerRig()
    {
        MainThreadDispatcher.Clear();
        Log.AddSink(log);
    }

    public void Dispose()
    {
        manager.Stop();
        foreach (var d in cleanup) d.Dispose();
        Log.RemoveSink(log);
        MainThreadDispatcher.Clear();
        GC.SuppressFinalize(this);
    }

    protected static bool Pump(Func<bool> done, int timeoutMs = 10_000)
    {
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < timeoutMs)
        {
            MainThreadDispatcher.RunPending();
            if (done()) return true;
            Thread.Sleep(2);
        }
        MainThreadDispatcher.RunPending();
        return done();
    }

    protected Socket RawServer()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        cleanup.Add(s);
        return s;
    }
}
