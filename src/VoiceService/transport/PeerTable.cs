using VoiceClient.Engine;

namespace VoiceService;

/// <summary>A transport peer as the peer table keeps it.</summary>
internal interface ITransportPeer : IDownlink
{
    /// <summary>When a datagram last came from the peer (TickCount64 ms).</summary>
    long LastHeard { get; set; }
    VoiceSession? Session { get; }
}

/// <summary>
/// The peers of one voice server: bounded (the one heard least recently makes room), silent ones
/// forgotten, their sessions' turns checked now and then. Thread-safe.
/// </summary>
internal sealed class PeerTable<TKey, TPeer>
    where TKey : notnull
    where TPeer : class, ITransportPeer
{
    private const long TurnCheckMs = 100;
    private const long SweepMs = 1000;
    private readonly object gate = new();
    private readonly Dictionary<TKey, TPeer> peers = new();
    private readonly string tag;
    private readonly int max;
    private long lastTurnCheck, lastSweep;

    public PeerTable(string tag, int max)
    {
        this.tag = tag;
        this.max = max;
        lastTurnCheck = lastSweep = Environment.TickCount64;
    }

    public int Count { get { lock (gate) return peers.Count; } }

    public TPeer? Find(TKey key)
    {
        lock (gate) return peers.GetValueOrDefault(key);
    }

    public void Add(TKey key, TPeer peer)
    {
        lock (gate)
        {
            if (peers.Count >= max && !peers.ContainsKey(key)) EvictOldestLocked();
            peers[key] = peer;
        }
    }

    private void EvictOldestLocked()
    {
        KeyValuePair<TKey, TPeer>? oldest = null;
        foreach (var e in peers) if (oldest == null || e.Value.LastHeard < oldest.Value.Value.LastHeard) oldest = e;
        if (oldest is not { } o) return;
        peers.Remove(o.Key);
        o.Value.Session?.Close();
    }

    public void CopyTo(List<TPeer> list)
    {
        list.Clear();
        lock (gate) list.AddRange(peers.Values);
    }

    /// <summary>
    /// The update thread's housekeeping for the peers in <paramref name="list"/>: every 100 ms each
    /// session closes a turn whose audio stopped; every second the peers silent longer than
    /// <paramref name="idleMs"/> (or <paramref name="dead"/>) are forgotten and their sessions closed.
    /// </summary>
    public void Housekeep(List<TPeer> list, long now, long idleMs, Func<TPeer, bool>? dead, Func<TKey, TPeer, string> describeForgotten)
    {
        if (now - lastTurnCheck >= TurnCheckMs)
        {
            lastTurnCheck = now;
            foreach (var p in list)
            {
                try { p.Session?.Tick(now); }
                catch (Exception e) { Log.Error("[" + tag + "] turn check: " + e.Message); }
            }
        }
        if (now - lastSweep < SweepMs) return;
        lastSweep = now;
        List<(TKey Key, TPeer Peer)>? forgotten = null;
        lock (gate)
        {
            foreach (var e in peers)
            {
                if (now - e.Value.LastHeard <= idleMs && !(dead?.Invoke(e.Value) ?? false)) continue;
                (forgotten ??= new()).Add((e.Key, e.Value));
            }
            if (forgotten != null) foreach (var f in forgotten) peers.Remove(f.Key);
        }
        if (forgotten == null) return;
        foreach (var f in forgotten)
        {
            f.Peer.Session?.Close();
            Log.Info("[" + tag + "] " + describeForgotten(f.Key, f.Peer));
        }
    }

    /// <summary>Sends the error code to every peer (a test of the client's recovery).</summary>
    public void BroadcastError(int code, ErrorCarrier carrier)
    {
        List<TPeer> list = new();
        CopyTo(list);
        foreach (var p in list) p.SendError(code, "injected error", carrier);
    }

    /// <summary>Closes every session and forgets every peer.</summary>
    public void Clear()
    {
        List<TPeer> list;
        lock (gate)
        {
            list = peers.Values.ToList();
            peers.Clear();
        }
        foreach (var p in list) p.Session?.Close();
    }
}
