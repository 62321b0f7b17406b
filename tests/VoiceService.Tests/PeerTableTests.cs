/*
 * Checks which peers PeerTable drops when it is full, when an address exceeds its share and when
 * peers fall silent, and how UnprovenBudget accounts for bytes. The limits are small enough to
 * follow by hand. In tables made by BySource the key divided by 100 is the address, so 101 to 105
 * share address 1. A peer counts against its address's share until MarkProven is called for it.
 * The test's own Peer has a settable LastHeard and Dead, so age and state need no waiting.
 */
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
        /// <summary>
        /// Only the code is kept, which is enough to see which peers an error reached and how
        /// often.
        /// </summary>
        public void SendError(int code, string message, ErrorCarrier carrier) => Errors.Add(code);
    }

    /// <summary>
    /// Sorted by name, because the tests compare who is in the table and not the order of storage.
    /// </summary>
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
        // The table holds a at 300, b2 at 400 and c at 200, so c goes. Had the replacement kept
        // the old time of 100, b2 would have gone instead.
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
            // With 1000 ms allowed, 100 ms of silence is kept and 2000 ms is not. The dead peer
            // was heard just now and goes only because of the predicate.
            table.Housekeep(list, now, idleMs: 1000, p => p.Dead, (key, p) => $"peer {key} {p.Name} forgotten");
            Assert.Equal(new[] { "fresh" }, Names(table));
            Assert.Equal(new[] { "[Test] peer 2 silent forgotten", "[Test] peer 3 dead forgotten" }, sink.Lines.Order());
            // The sweep runs once a second, not on every call.
            table.Find(1)!.LastHeard = now - 5000;
            // The peer has now been silent for 5010 ms, but only 10 ms have passed since the last
            // sweep, so it stays.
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
    /// <summary>
    /// Integer division gives the address: 101 and 105 both become 1, 201 becomes 2. Source builds
    /// the same key for the assertions.
    /// </summary>
    private static PeerTable<int, Peer> BySource(int max, int perSource) =>
        new("Test", max) { SourceOf = key => new SourceKey(0, (ulong)(key / 100)), UnprovenPerSource = perSource };

    private static SourceKey Source(int n) => new(0, (ulong)n);

    [Fact]
    public void AnAddressOverItsShareOfStrangersGivesUpItsOwnOldest()
    {
        // The table has room for 8 and never fills here, so a1 is dropped only because a4 would be
        // the fourth stranger of address 1.
        var table = BySource(8, 3);
        table.Add(101, new Peer("a1", 1));
        table.Add(102, new Peer("a2", 2));
        table.Add(103, new Peer("a3", 3));
        table.Add(201, new Peer("b1", 0)); // heard longest ago, but its address is within its share
        table.Add(104, new Peer("a4", 4));
        Assert.Equal(new[] { "a2", "a3", "a4", "b1" }, Names(table));
        Assert.Equal(3, table.UnprovenCountOf(Source(1)));

        table.MarkProven(103); // its hello was accepted: no longer part of the share
        Assert.Equal(2, table.UnprovenCountOf(Source(1)));
        // With a3 proven, a5 is only the third stranger beside a2 and a4, so nobody is dropped and
        // five peers remain.
        table.Add(105, new Peer("a5", 5));
        Assert.Equal(5, table.Count);
    }

    [Fact]
    public void AFullTableMakesRoomAtTheAddressWithTheMostStrangers()
    {
        // The seven peers fill the table, with three at address 1, two at address 2 and one each
        // at 3 and 5. The newcomer 401 is within its own share, so room has to be made elsewhere.
        var table = BySource(7, 3);
        foreach (var (key, heard) in new[] { (101, 2), (102, 3), (103, 4), (201, 0), (202, 5), (301, 1), (501, 6) })
            table.Add(key, new Peer(key.ToString(), heard));
        table.Add(401, new Peer("401", 7));
        // Not 201 (heard least recently overall): address 1 holds the most, its oldest goes.
        Assert.Null(table.Find(101));
        Assert.NotNull(table.Find(201));
        Assert.NotNull(table.Find(401));

        // When every address has one, the peer heard least recently goes, as without shares.
        var spread = BySource(4, 3);
        for (int i = 1; i <= 5; i++) spread.Add(i * 100, new Peer("s" + i, i));
        Assert.Equal(new[] { "s2", "s3", "s4", "s5" }, Names(spread));
    }

    [Fact]
    public void SourceAccountsStayBoundedWhateverAddressesSend()
    {
        var table = BySource(8, 3);
        for (int i = 1; i <= 5000; i++) table.Add(i * 100, new Peer("p" + i, i));
        Assert.Equal(8, table.Count);
        // The account of an address goes when its last peer is dropped, so 5000 addresses leave no
        // more accounts than peers.
        Assert.Equal(8, table.UnprovenSources);
        table.Clear();
        Assert.Equal(0, table.UnprovenSources);

        var budget = new UnprovenBudget(perPeer: 10, total: 100, perSource: 40, maxSources: 3);
        // 11 is over the limit of 10 per peer. The refusal books nothing, or the four reservations
        // of 10 that follow would not all fit into address 1's 40.
        Assert.Equal(UnprovenBudget.Refusal.Peer, budget.Reserve(Source(1), 0, 11));
        for (int i = 0; i < 4; i++) Assert.Equal(UnprovenBudget.Refusal.None, budget.Reserve(Source(1), 0, 10));
        Assert.Equal(UnprovenBudget.Refusal.Source, budget.Reserve(Source(1), 0, 10));
        for (int i = 0; i < 4; i++) Assert.True(budget.TryReserve(Source(2), 0, 10));
        Assert.True(budget.TryReserve(Source(3), 0, 10));
        Assert.True(budget.TryReserve(Source(3), 0, 10));
        // 40 + 40 + 20 fill the total of 100. Address 3 has used only half of its own 40, so the
        // total is the limit that refuses.
        Assert.Equal(UnprovenBudget.Refusal.Total, budget.Reserve(Source(3), 0, 10));
        Assert.Equal(40, budget.Heaviest().Bytes);
        // With room in the total, a fourth address still finds the account of addresses full.
        budget.Release(Source(3), 10);
        Assert.Equal(UnprovenBudget.Refusal.Source, budget.Reserve(Source(4), 0, 10));
        // Address 1 gives back its whole 40, which also frees its place among the 3 addresses: 2
        // are left with 90 - 40 = 50 bytes, and address 4 can now enter.
        budget.Release(Source(1), 40);
        Assert.Equal((2, 50L), (budget.Sources, budget.Used));
        Assert.True(budget.TryReserve(Source(4), 0, 10));
        Assert.Equal(0, budget.UsedBy(Source(1)));
    }
}
