using VoiceClient.Engine;
using VoiceService;

namespace VoiceService.Tests;

[Collection("Engine")]
public class PeerTableTests
{
    private sealed class Peer : ITransportPeer
    {
        public Peer(string name, long heard) { Name = name; LastHeard = heard; }
        public string Name { get; }
        public long LastHeard { get; set; }
        public VoiceSession? Session => null;
        public bool Dead { get; set; }
        public List<int> Errors { get; } = new();
        public string TransportName => "test";
        public void Send(byte[] message) { }
        public void SendError(int code, string message, ErrorCarrier carrier) => Errors.Add(code);
    }

    private static List<string> Names(PeerTable<int, Peer> table)
    {
        var list = new List<Peer>();
        table.CopyTo(list);
        return list.Select(p => p.Name).OrderBy(n => n).ToList();
    }

    [Fact]
    public void AFullTableMakesRoomByDroppingThePeerHeardLeastRecently()
    {
        var table = new PeerTable<int, Peer>("Test", 3);
        table.Add(1, new Peer("a", 300));
        table.Add(2, new Peer("b", 100));
        table.Add(3, new Peer("c", 200));
        table.Add(2, new Peer("b2", 400)); // the same key replaces, nobody is dropped
        Assert.Equal(new[] { "a", "b2", "c" }, Names(table));
        table.Add(4, new Peer("d", 500));
        Assert.Equal(new[] { "a", "b2", "d" }, Names(table));
        Assert.Null(table.Find(3));
        Assert.Equal("d", table.Find(4)!.Name);
    }

    [Fact]
    public void SilentAndDeadPeersAreForgottenWithALogLine()
    {
        var sink = CaptureLogSink.ForCurrentThread();
        Log.AddSink(sink);
        try
        {
            long now = Environment.TickCount64 + 5000;
            var table = new PeerTable<int, Peer>("Test", 10);
            table.Add(1, new Peer("fresh", now - 100));
            table.Add(2, new Peer("silent", now - 2000));
            table.Add(3, new Peer("dead", now) { Dead = true });
            var list = new List<Peer>();
            table.CopyTo(list);
            table.Housekeep(list, now, idleMs: 1000, p => p.Dead, (key, p) => $"peer {key} {p.Name} forgotten");
            Assert.Equal(new[] { "fresh" }, Names(table));
            Assert.Equal(new[] { "[Test] peer 2 silent forgotten", "[Test] peer 3 dead forgotten" }, sink.Lines.Order());
            // The sweep runs once a second, not on every call.
            table.Find(1)!.LastHeard = now - 5000;
            table.Housekeep(list, now + 10, 1000, null, (_, p) => p.Name);
            Assert.Single(Names(table));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void ErrorsReachEveryPeerAndClearForgetsThemAll()
    {
        var table = new PeerTable<int, Peer>("Test", 10);
        var peers = Enumerable.Range(0, 3).Select(i => new Peer("p" + i, 0)).ToList();
        for (int i = 0; i < peers.Count; i++) table.Add(i, peers[i]);
        table.BroadcastError(2, ErrorCarrier.Raw);
        Assert.All(peers, p => Assert.Equal(new[] { 2 }, p.Errors));
        table.Clear();
        Assert.Equal(0, table.Count);
    }
}
