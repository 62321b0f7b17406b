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
/// a live session. When the table knows each key's source address, one address holds at most
/// <see cref="UnprovenPerSource"/> unproven peers (a new one pushes out its own oldest) and a full table
/// makes room at the address with the most, so a flood from one host cannot crowd out a new client's
/// hello from another. Thread-safe.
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
    /// <summary>The unproven peers by source (kept only with <see cref="SourceOf"/>; bounded by the table).</summary>
    private readonly Dictionary<TKey, SourceKey> unprovenSource = new();
    private readonly Dictionary<SourceKey, int> unprovenCount = new();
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

    /// <summary>The source address of a key; null = sources are not told apart.</summary>
    public Func<TKey, SourceKey>? SourceOf { get; init; }
    /// <summary>Unproven peers one source may hold at once (with <see cref="SourceOf"/>); 0 = no share.</summary>
    public int UnprovenPerSource { get; init; }
    /// <summary>Sources with unproven peers now.</summary>
    public int UnprovenSources { get { lock (gate) return unprovenCount.Count; } }

    public int UnprovenCountOf(SourceKey source)
    {
        lock (gate) return unprovenCount.GetValueOrDefault(source);
    }

    public TPeer? Find(TKey key)
    {
        lock (gate) return peers.GetValueOrDefault(key);
    }

    /// <summary>
    /// Files a proven peer under a new key (its address changed). False, changing nothing, when the peer is
    /// no longer under <paramref name="from"/> or the new key is taken.
    /// </summary>
    public bool Rekey(TKey from, TKey to, TPeer peer)
    {
        lock (gate)
        {
            if (!peers.TryGetValue(from, out var p) || !ReferenceEquals(p, peer) || !IsProven(p) || peers.ContainsKey(to)) return false;
            long since = added.GetValueOrDefault(from, Environment.TickCount64);
            RemoveLocked(from);
            peers[to] = peer;
            added[to] = since;
            return true;
        }
    }

    /// <summary>
    /// Adds (or replaces) a peer, making room as the class describes. Returns false, adding nothing,
    /// when only proven peers could make room for an unproven one.
    /// </summary>
    public bool Add(TKey key, TPeer peer)
    {
        (TKey Key, TPeer Peer)? evicted = null;
        bool evictedProven = false;
        string why = "the table is full";
        TPeer? replaced;
        lock (gate)
        {
            replaced = peers.GetValueOrDefault(key);
            if (replaced != null) Uncount(key);
            SourceKey? source = SourceOf != null && !IsProven(peer) ? SourceOf(key) : null;
            if (source is { } own && replaced == null && UnprovenPerSource > 0 && unprovenCount.GetValueOrDefault(own) >= UnprovenPerSource
                && OldestUnprovenOfLocked(own) is { } mine)
            {
                // Over its share: the address gives up its own oldest stranger, nobody else's.
                evicted = mine;
                why = "its address holds its share of peers without a hello";
                RemoveLocked(mine.Key);
            }
            else if (peers.Count >= max && replaced == null)
            {
                evicted = SourceOf != null && HeaviestLocked() is { } heavy ? OldestUnprovenOfLocked(heavy) : null;
                evicted ??= OldestLocked(proven: false);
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
            if (source is { } s)
            {
                unprovenSource[key] = s;
                unprovenCount[s] = unprovenCount.GetValueOrDefault(s) + 1;
            }
        }
        if (replaced != null && !ReferenceEquals(replaced, peer)) Removed?.Invoke(replaced);
        if (evicted is { } gone) Evicted(gone.Peer, evictedProven, why);
        return true;
    }

    private void Evicted(TPeer gone, bool proven, string why)
    {
        Interlocked.Increment(ref evictions);
        gone.Session?.Close();
        Removed?.Invoke(gone);
        // A proven peer pushed out is rare and worth its line; unproven ones churn under a flood and are counted.
        if (proven) Log.Info("[" + tag + "] peer " + Describe(gone) + " evicted for a new proven peer: " + why);
        else unprovenEvicted.Bad(default, () => "unproven peer " + Describe(gone) + " evicted: " + why);
    }

    /// <summary>The peer's hello was accepted: it no longer counts against its source's share.</summary>
    public void MarkProven(TKey key)
    {
        lock (gate) Uncount(key);
    }

    /// <summary>
    /// Drops the unproven peer of <paramref name="source"/> heard least recently (to give its bytes to a
    /// source holding less). False when that source has none.
    /// </summary>
    public bool EvictOldestUnproven(SourceKey source, string why)
    {
        (TKey Key, TPeer Peer)? gone;
        lock (gate)
        {
            gone = OldestUnprovenOfLocked(source);
            if (gone is { } g) RemoveLocked(g.Key);
        }
        if (gone == null) return false;
        Evicted(gone.Value.Peer, false, why);
        return true;
    }

    private (TKey Key, TPeer Peer)? OldestUnprovenOfLocked(SourceKey source)
    {
        (TKey Key, TPeer Peer)? oldest = null;
        foreach (var (k, s) in unprovenSource)
        {
            if (s != source || !peers.TryGetValue(k, out var p) || IsProven(p)) continue;
            if (oldest == null || p.LastHeard < oldest.Value.Peer.LastHeard) oldest = (k, p);
        }
        return oldest;
    }

    /// <summary>The source with the most unproven peers, when it has more than one (else the oldest goes, whoever sent it).</summary>
    private SourceKey? HeaviestLocked()
    {
        SourceKey? best = null;
        int most = 1;
        foreach (var (s, n) in unprovenCount) if (n > most) { most = n; best = s; }
        return best;
    }

    private void Uncount(TKey key)
    {
        if (!unprovenSource.Remove(key, out var s)) return;
        int left = unprovenCount.GetValueOrDefault(s) - 1;
        if (left > 0) unprovenCount[s] = left;
        else unprovenCount.Remove(s);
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
        Uncount(key);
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
            unprovenSource.Clear();
            unprovenCount.Clear();
        }
        foreach (var p in list)
        {
            p.Session?.Close();
            Removed?.Invoke(p);
        }
    }
}
