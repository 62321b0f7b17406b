/*
 * Feeds KCP engines forged, damaged, replayed and unanswered traffic, then checks their buffer
 * sizes and that real messages still arrive intact. Each test builds a KcpTestLink joining engines
 * A and B, and runs it on virtual time with a callback that drains B as it goes. Bad input goes
 * either straight into an engine's Input or through the link's Inject. The tests that expect
 * rejected input set AllowRejects first.
 */
using System.Buffers.Binary;
using VoiceClient.Network;

namespace VoiceClient.Tests.Transport;

/// <summary>Hostile or broken input: the engine never throws, keeps its buffers bounded and its delivery intact.</summary>
public class KcpBadInputTests
{
    private const uint Conv = 0x01020304;

    /// <summary>
    /// Builds one segment header in KCP's little-endian layout, with zero bytes as payload. A
    /// non-negative extra sets how many payload bytes really follow, while the length field still
    /// claims len: len 8 with extra 0 gives 24 bytes that announce 8 more.
    /// </summary>
    private static byte[] Header(byte cmd, byte frg, ushort wnd, uint ts, uint sn, uint una, int len, int extra = -1)
    {
        var b = new byte[24 + (extra < 0 ? len : extra)];
        BinaryPrimitives.WriteUInt32LittleEndian(b, Conv);
        b[4] = cmd;
        b[5] = frg;
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(6), wnd);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(8), ts);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(12), sn);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), una);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(20), (uint)len);
        return b;
    }

    [Fact]
    public void AFloodOfUniqueOutOfWindowSequenceNumbersGrowsNoBuffer()
    {
        var link = new KcpTestLink(conv: Conv, seed: 21);
        link.AllowRejects = true;
        var got = new List<byte[]>();
        // One genuine message first, so that B has moved on to expect sequence number 1 and A has
        // one acknowledged segment behind it.
        link.A.Send(KcpTestLink.Message(0, 500));
        link.Run(200, () => KcpTestLink.DrainInto(link.B, got));
        Assert.Single(got);

        var random = new Random(5);
        for (int round = 0; round < 50; round++)
        {
            // Pushes far ahead of the window, and old ones far behind it, each with a new number.
            for (int i = 0; i < 2000; i++)
            {
                // Multiplying by uint.MaxValue is negation modulo 2^32: 200 becomes 4294967096,
                // which wrapped comparison sees as 200 behind zero. Even turns stay at 200 or
                // more, past the 128-segment window.
                uint sn = (uint)random.Next(200, int.MaxValue) * (i % 2 == 0 ? 1u : uint.MaxValue);
                Assert.True(link.B.Input(Header(81, (byte)random.Next(256), 128, link.Now, sn, 0, 8)) >= 0);
            }
            Assert.InRange(link.B.ReceiveBufferCount, 0, 128);
            Assert.InRange(link.B.ReceiveQueueCount, 0, 128);
            // KCP still acknowledges a push from behind the window, since its earlier ack may have
            // been lost. About 1000 of those come per round, so the ack list needs a bound of its
            // own.
            Assert.InRange(link.B.PendingAckCount, 0, 1024);
            link.Run(25, () => KcpTestLink.DrainInto(link.B, got));
        }
        // The capacity is checked as well as the count, because a list that has been emptied can
        // still hold on to the memory of its largest size.
        Assert.InRange(link.B.AckListCapacity, 0, 1024);

        // Acks for numbers never sent, and a una far beyond what was sent, must not disturb A.
        for (int i = 0; i < 2000; i++)
            link.A.Input(Header(82, 0, 128, (uint)random.Next(), (uint)random.Next(), (uint)random.Next(), 0));
        // A has sent only sequence number 0, so its next number must still be 1 after the forged
        // acks.
        Assert.Equal(1u, link.A.SendNext);

        var sent = Enumerable.Range(1, 50).Select(i => KcpTestLink.Message(i, 900)).ToList();
        foreach (var m in sent) link.A.Send(m);
        // 51 is the first message plus these 50; their arrival shows the flood left both
        // directions working.
        Assert.True(link.RunUntil(() => got.Count == 51, 20_000, () => KcpTestLink.DrainInto(link.B, got)));
        Assert.Equal(sent, got.Skip(1));
    }

    [Fact]
    public void RandomTruncatedAndReplayedDatagramsNeverThrowNorDuplicateOrReorder()
    {
        var link = new KcpTestLink(conv: Conv, seed: 22);
        link.AllowRejects = true;
        link.AToB = new LinkFaults(0.1, 0.1, 5, 20);
        link.BToA = new LinkFaults(0.1, 0.1, 5, 20);
        var seen = new List<byte[]>();
        // Keeps up to 5000 datagrams as raw material for the replays, cuts and bit flips below.
        link.Tap = (fromA, d) => { if (seen.Count < 5000) seen.Add(d); };

        var random = new Random(7);
        var sent = Enumerable.Range(0, 200).Select(i => KcpTestLink.Message(i, 1 + random.Next(5000))).ToList();
        var got = new List<byte[]>();
        int next = 0;
        bool done = link.RunUntil(() => got.Count == sent.Count, 300_000, () =>
        {
            if (next < sent.Count && link.Now % 7 == 0) link.A.Send(sent[next++]);
            if (seen.Count > 0 && link.Now % 3 == 0)
            {
                var old = seen[random.Next(seen.Count)];
                switch (random.Next(4))
                {
                    case 0: link.Inject(old, toB: random.Next(2) == 0); break;                        // replay, either way
                    // The cut length runs from 0 to one byte less than the original, so the
                    // datagram is always shortened.
                    case 1: link.Inject(old[..random.Next(old.Length)], toB: true); break;             // truncated
                    case 2:
                        var noise = new byte[random.Next(1, 200)];
                        random.NextBytes(noise);
                        // With the right conversation number the noise gets past the first check
                        // and exercises the later ones.
                        if (random.Next(2) == 0 && noise.Length >= 4) BinaryPrimitives.WriteUInt32LittleEndian(noise, Conv);
                        link.Inject(noise, toB: random.Next(2) == 0);                                   // garbage, some with our conv
                        break;
                    case 3:
                        // Damage to conv, cmd or wnd must be rejected or harmless. (KCP has no checksum:
                        // a damaged sn, frg, len or payload is the datagram layer's to catch.)
                        if (old.Length < 24) break;
                        var flipped = (byte[])old.Clone();
                        // Offsets 0 to 3 are conv, 4 is cmd, 6 and 7 are wnd; 5, the fragment
                        // number, is left out. A flipped bit can yield another valid command: 81
                        // (push) with bit 1 flipped is 83 (window probe).
                        int at = new[] { 0, 1, 2, 3, 4, 6, 7 }[random.Next(7)];
                        flipped[at] ^= (byte)(1 << random.Next(8));
                        link.Inject(flipped, toB: true);
                        break;
                }
            }
            KcpTestLink.DrainInto(link.B, got);
        });
        Assert.True(done, $"{got.Count} of {sent.Count}");
        // Equal sequences rule out duplicates, gaps, swaps and altered bytes in one check.
        Assert.Equal(sent, got);
    }

    [Fact]
    public void SegmentsLongerThanTheLocalMssFromAPeerWithALargerMtuAreAccepted()
    {
        var link = new KcpTestLink(conv: Conv);
        // The segment payload is the MTU less 24 header bytes, so A now sends 20000 bytes as 8976,
        // 8976 and 2048, while B keeps its smaller MTU.
        link.A.SetMtu(9000);
        var m = KcpTestLink.Message(3, 20000);
        link.A.Send(m);
        var got = new List<byte[]>();
        Assert.True(link.RunUntil(() => got.Count == 1, 2000, () => KcpTestLink.DrainInto(link.B, got)));
        Assert.Equal(m, got[0]);
    }

    [Fact]
    public void APeerThatStopsAnsweringCannotGrowTheSendQueueWithoutLimit()
    {
        var link = new KcpTestLink(conv: Conv);
        // Everything from A is dropped, so no ack ever frees a segment.
        link.AToB = new LinkFaults(Loss: 1);
        int refused = 0;
        for (int i = 0; i < 20000; i++)
        {
            if (link.A.Send(new byte[400]) < 0) refused++;
            // Lets time pass between sends so that segments also move into flight; 200 runs of 20
            // ms make 4 s, too short for the link to count as dead.
            if (i % 100 == 0) link.Run(20);
        }
        Assert.Equal(link.A.SendQueueLimit, link.A.WaitSend);
        Assert.True(refused > 0);
        Assert.False(link.A.IsDeadLink);
        // Twenty unanswered transmissions of one segment mark the link dead (backoff capped at 60 s).
        link.Run(450_000);
        // With gaps that start at 200 ms and grow by half, fifteen gaps take about 175 s and four
        // more at the cap add 240 s. The twentieth transmission then falls near 415 s, inside the
        // 450 s run.
        Assert.True(link.A.IsDeadLink);
        // Marking the link dead discards nothing; the unsent data is still counted.
        Assert.Equal(link.A.SendQueueLimit, link.A.WaitSend);
    }
}
