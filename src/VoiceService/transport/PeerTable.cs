using VoiceClient.Engine;

namespace VoiceService;

/// <summary>A transport peer as the peer table keeps it.</summary>
internal interface ITransportPeer : IDownlink
{
    /// <summary>When a datagram last came from the peer (TickCount64 ms).</summary>
    long LastHeard { get; set; }
    /// <summary>Set once a hello was accepted: the peer has proven it holds the shared key.</summary>
    VoiceSession? Session { get; }
}

/// <summary>
/// The peers of one voice server: bounded, silent ones forgotten, their sessions' turns checked now and
/// then. A full table makes room by dropping the unproven peer heard least recently (no hello accepted
/// yet); a proven peer is only ever dropped for another proven one, so a flood of strangers cannot cut
/// a live session. Thread-safe.
/// </summary>
internal sealed class PeerTable<TKey, TPeer>
    where TKey : notnull
    where TPeer : class, ITransportPeer
{
    private const long TurnCheckMs = 100;
    private const long SweepMs = 1000;
    private const int UnprovenLinesPerSweep = 4;
    private readonly object gate = new();
    private readonly Dictionary<TKey, TPeer> peers = new();
    /// <summary>When each peer was added (TickCount64 ms), for the unproven time-out.</summary>
    private readonly Dictionary<TKey, long> added = new();
    private readonly string tag;
    private readonly int max;
    private readonly InputReport unprovenEvicted;
    private long lastTurnCheck, lastSweep;
    private long evictions, refused;

    public PeerTable(string tag, int max)
    {
        this.tag = tag;
        this.max = max;
        unprovenEvicted = new InputReport(tag, 0.2, 1);
        lastTurnCheck = lastSweep = Environment.TickCount64;
    }

    public int Count { get { lock (gate) return peers.Count; } }

    /// <summary>Peers dropped to make room, and unproven peers refused because only proven ones could have.</summary>
    public long Evictions => Interlocked.Read(ref evictions);
    public long Refused => Interlocked.Read(ref refused);
    public int ProvenCount { get { lock (gate) return peers.Values.Count(IsProven); } }

    /// <summary>Called (outside the lock) for every peer the table lets go of.</summary>
    public Action<TPeer>? Removed { get; set; }

    /// <summary>An unproven peer older than this (ms since it was added) is forgotten; 0 = never.</summary>
    public long UnprovenTimeoutMs { get; set; }

    public TPeer? Find(TKey key)
    {
        lock (gate) return peers.GetValueOrDefault(key);
    }

    /// <summary>
    /// Adds (or replaces) a peer, making room as the class describes. Returns false, adding nothing,
    /// when only proven peers could make room for an unproven one.
    /// </summary>
    public bool Add(TKey key, TPeer peer)
    {
        (TKey Key, TPeer Peer)? evicted = null;
        bool evictedProven = false;
        TPeer? replaced;
        lock (gate)
        {
            replaced = peers.GetValueOrDefault(key);
            if (peers.Count >= max && !peers.ContainsKey(key))
            {
                evicted = OldestLocked(proven: false);
                if (evicted == null)
                {
                    if (!IsProven(peer))
                    {
                        refused++;
                        return false;
                    }
                    evicted = OldestLocked(proven: true);
                    evictedProven = true;
                }
                if (evicted is { } e) RemoveLocked(e.Key);
            }
            peers[key] = peer;
            added[key] = Environment.TickCount64;
        }
        if (replaced != null && !ReferenceEquals(replaced, peer)) Removed?.Invoke(replaced);
        if (evicted is { } gone)
        {
            Interlocked.Increment(ref evictions);
            gone.Peer.Session?.Close();
            Removed?.Invoke(gone.Peer);
            // A proven peer pushed out is rare and worth its line; unproven ones churn under a flood and are counted.
            if (evictedProven) Log.Info("[" + tag + "] peer " + Describe(gone.Peer) + " evicted for a new proven peer: the table is full");
            else unprovenEvicted.Bad(default, () => "unproven peer " + Describe(gone.Peer) + " evicted: the table is full");
        }
        return true;
    }

    private static bool IsProven(TPeer p) => p.Session != null;

    private static string Describe(TPeer p) => p switch
    {
        AudpPeer a => a.Describe,
        KcpServer.KcpPeer k => k.Describe,
        _ => p.TransportName,
    };

    private (TKey Key, TPeer Peer)? OldestLocked(bool proven)
    {
        (TKey Key, TPeer Peer)? oldest = null;
        foreach (var e in peers)
            if (IsProven(e.Value) == proven && (oldest == null || e.Value.LastHeard < oldest.Value.Peer.LastHeard)) oldest = (e.Key, e.Value);
        return oldest;
    }

    private void RemoveLocked(TKey key)
    {
        peers.Remove(key);
        added.Remove(key);
    }

    public void CopyTo(List<TPeer> list)
    {
        list.Clear();
        lock (gate) list.AddRange(peers.Values);
    }

    /// <summary>
    /// The update thread's housekeeping for the peers in <paramref name="list"/>: every 100 ms each
    /// session closes a turn whose audio stopped; every second the peers silent longer than
    /// <paramref name="idleMs"/> (or <paramref name="dead"/>, or unproven past their time-out) are
    /// forgotten and their sessions closed.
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
        unprovenEvicted.Flush();
        if (now - lastSweep < SweepMs) return;
        lastSweep = now;
        List<(TKey Key, TPeer Peer, bool Unproven)>? forgotten = null;
        long unprovenMs = UnprovenTimeoutMs;
        lock (gate)
        {
            foreach (var e in peers)
            {
                bool stale = unprovenMs > 0 && !IsProven(e.Value) && now - added.GetValueOrDefault(e.Key, now) > unprovenMs;
                if (!stale && now - e.Value.LastHeard <= idleMs && !(dead?.Invoke(e.Value) ?? false)) continue;
                (forgotten ??= new()).Add((e.Key, e.Value, !IsProven(e.Value)));
            }
            if (forgotten != null) foreach (var f in forgotten) RemoveLocked(f.Key);
        }
        if (forgotten == null) return;
        int unproven = 0;
        foreach (var f in forgotten)
        {
            f.Peer.Session?.Close();
            Removed?.Invoke(f.Peer);
            // Strangers that never sent a valid hello are many under a flood: a few lines, then one for the rest.
            if (f.Unproven && ++unproven > UnprovenLinesPerSweep) continue;
            Log.Info("[" + tag + "] " + describeForgotten(f.Key, f.Peer));
        }
        if (unproven > UnprovenLinesPerSweep)
            Log.InfoFormat("[{0}] {1} more peers without an accepted hello forgotten", tag, unproven - UnprovenLinesPerSweep);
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
            added.Clear();
        }
        foreach (var p in list)
        {
            p.Session?.Close();
            Removed?.Invoke(p);
        }
    }
}
