using System.Net;
using Microsoft.AspNetCore.Connections;

namespace VoiceService;

/// <summary>
/// Bounds the API's open connections, in all and per source address. Each costs tens of KB (more under
/// TLS) and a file descriptor, and Kestrel keeps an idle one for two minutes, so without a bound a host
/// that opens connections and sends nothing takes the memory and descriptors of the process. A new
/// connection over a bound makes room by closing the idle connection (no request in progress) heard from
/// least recently: over its address's share, of that address; over the total, of the address holding the
/// most. A connection with a request in progress is never closed for another; when only such ones could
/// make room, the new connection is refused. Requests in progress are bounded the same way, in all and
/// per address: over HTTP/2 one connection carries many requests at once, each holding its body, so
/// bounding connections alone does not bound them. Thread-safe.
/// </summary>
internal sealed class HttpConnectionGuard
{
    private readonly object gate = new();
    private readonly Dictionary<string, Entry> byId = new(StringComparer.Ordinal);
    private readonly Dictionary<SourceKey, int> bySource = new();
    private readonly int max;
    private readonly int perSource;
    private readonly Dictionary<SourceKey, int> busyBySource = new();
    private int busy;
    private long shed, refused, requestsRefused;

    public HttpConnectionGuard(int max, int perSource)
    {
        this.max = Math.Max(1, max);
        this.perSource = Math.Clamp(perSource, 1, this.max);
    }

    public int Count { get { lock (gate) return byId.Count; } }
    /// <summary>Idle connections closed to make room, and new ones refused because every candidate was busy.</summary>
    public long Shed => Interlocked.Read(ref shed);
    public long Refused => Interlocked.Read(ref refused);
    /// <summary>Requests refused because as many were in progress as the bounds allow.</summary>
    public long RequestsRefused => Interlocked.Read(ref requestsRefused);
    /// <summary>Requests in progress now.</summary>
    public int Busy { get { lock (gate) return busy; } }

    public int CountOf(SourceKey source)
    {
        lock (gate) return bySource.GetValueOrDefault(source);
    }

    /// <summary>The connection middleware: admits the connection (making room) or closes it at once.</summary>
    public async Task OnConnectionAsync(ConnectionContext connection, Func<Task> next)
    {
        var source = SourceKey.Of((connection.RemoteEndPoint as IPEndPoint)?.Address);
        var entry = new Entry(connection, source) { LastActive = Environment.TickCount64 };
        Entry? victim = null;
        lock (gate)
        {
            int mine = bySource.GetValueOrDefault(source);
            if (mine >= perSource) victim = OldestIdleLocked(source);
            else if (byId.Count >= max) victim = OldestIdleLocked(HeaviestLocked()) ?? OldestIdleLocked(null);
            bool room = (mine < perSource || victim != null) && (byId.Count < max || victim != null);
            if (!room)
            {
                refused++;
                return;
            }
            if (victim != null) RemoveLocked(victim);
            byId[connection.ConnectionId] = entry;
            bySource[source] = bySource.GetValueOrDefault(source) + 1;
        }
        if (victim != null)
        {
            Interlocked.Increment(ref shed);
            victim.Connection.Abort(new ConnectionAbortedException("closed to make room for a new connection"));
        }
        try { await next().ConfigureAwait(false); }
        finally
        {
            lock (gate) if (byId.TryGetValue(connection.ConnectionId, out var e) && ReferenceEquals(e, entry)) RemoveLocked(e);
        }
    }

    /// <summary>
    /// A request starts on the connection: it is busy until <see cref="RequestEnded"/>. False, counting
    /// nothing, when as many requests are in progress as the bounds allow (in all, or from its address).
    /// </summary>
    public bool TryStartRequest(string connectionId, SourceKey source)
    {
        lock (gate)
        {
            int mine = busyBySource.GetValueOrDefault(source);
            if (busy >= max || mine >= perSource)
            {
                requestsRefused++;
                return false;
            }
            busy++;
            busyBySource[source] = mine + 1;
            if (byId.TryGetValue(connectionId, out var e)) e.Busy++;
            return true;
        }
    }

    /// <summary>A request that <see cref="TryStartRequest"/> admitted is over (the same source as it was given there).</summary>
    public void RequestEnded(string connectionId, SourceKey source)
    {
        lock (gate)
        {
            if (byId.TryGetValue(connectionId, out var e))
            {
                e.Busy = Math.Max(0, e.Busy - 1);
                e.LastActive = Environment.TickCount64;
            }
            busy = Math.Max(0, busy - 1);
            int left = busyBySource.GetValueOrDefault(source) - 1;
            if (left > 0) busyBySource[source] = left;
            else busyBySource.Remove(source);
        }
    }

    private Entry? OldestIdleLocked(SourceKey? source)
    {
        Entry? oldest = null;
        foreach (var e in byId.Values)
            if (e.Busy == 0 && (source == null || e.Source == source) && (oldest == null || e.LastActive < oldest.LastActive)) oldest = e;
        return oldest;
    }

    private SourceKey? HeaviestLocked()
    {
        SourceKey? best = null;
        int most = 0;
        foreach (var (s, n) in bySource) if (n > most) { most = n; best = s; }
        return best;
    }

    private void RemoveLocked(Entry e)
    {
        byId.Remove(e.Connection.ConnectionId);
        int left = bySource.GetValueOrDefault(e.Source) - 1;
        if (left > 0) bySource[e.Source] = left;
        else bySource.Remove(e.Source);
    }

    private sealed class Entry(ConnectionContext connection, SourceKey source)
    {
        public ConnectionContext Connection { get; } = connection;
        public SourceKey Source { get; } = source;
        public int Busy;
        public long LastActive;
    }
}
