using BenchmarkDotNet.Attributes;
using VoiceClient.Network;

namespace VoiceClient.Bench;

/// <summary>
/// The KCP engine alone: two engines with the client's settings joined in memory on virtual time (no
/// sockets, no threads). The Allocated column of DeliverOneMessage is what one delivered message costs;
/// the target is the delivered copy alone (a 400-byte array: 424 B).
/// Run: dotnet run -c Release --project bench/VoiceClient.Bench -- --filter *KcpEngine*
/// </summary>
[MemoryDiagnoser]
public class KcpEngineBenchmarks
{
    private sealed class Wire
    {
        private readonly Queue<(byte[] Buffer, int Length)> queue = new();
        private readonly Stack<byte[]> free = new();

        public void Put(ReadOnlySpan<byte> datagram)
        {
            var b = free.Count > 0 ? free.Pop() : new byte[65536];
            datagram.CopyTo(b);
            queue.Enqueue((b, datagram.Length));
        }

        public void DeliverTo(KcpEngine k)
        {
            while (queue.Count > 0)
            {
                var (b, n) = queue.Dequeue();
                k.Input(b.AsSpan(0, n));
                free.Push(b);
            }
        }
    }

    private readonly Wire toB = new(), toA = new();
    private KcpEngine a = null!, b = null!;
    private uint now;
    private byte[] message = null!;
    private byte[] chunk = null!;
    private long delivered;

    [GlobalSetup]
    public void Setup()
    {
        a = new KcpEngine(1, toB.Put);
        b = new KcpEngine(1, toA.Put);
        foreach (var k in new[] { a, b })
        {
            k.SetNoDelay(1, 20, 2, 1);
            k.SetWindowSize(64, 128);
            k.SetMtu(1400);
        }
        message = new byte[400];
        chunk = new byte[8192];
        new Random(1).NextBytes(message);
        new Random(2).NextBytes(chunk);
        for (int i = 0; i < 1000; i++) DeliverOneMessage();
        Bulk1MiB();
    }

    /// <summary>One 400-byte message A→B, taken out as its own array, and B's ack back to A.</summary>
    [Benchmark]
    public int DeliverOneMessage()
    {
        a.Send(message);
        Step();
        int n = Drain();
        Step();
        return n;
    }

    /// <summary>1 MiB in 8 KiB messages A→B as fast as the windows allow; time per MiB gives the CPU-bound throughput.</summary>
    [Benchmark]
    public long Bulk1MiB()
    {
        long target = delivered + 128;
        int queued = 0;
        while (delivered < target)
        {
            while (queued < 128 && a.WaitSend < 256)
            {
                a.Send(chunk);
                queued++;
            }
            Step();
            Drain();
        }
        return delivered;
    }

    private void Step()
    {
        now += 20;
        a.Update(now);
        toB.DeliverTo(b);
        b.Update(now);
        toA.DeliverTo(a);
    }

    private int Drain()
    {
        int total = 0;
        while (true)
        {
            int size = b.PeekSize();
            if (size < 0) return total;
            var copy = new byte[size];
            total += b.Receive(copy);
            delivered++;
        }
    }
}
