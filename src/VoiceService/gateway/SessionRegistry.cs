using System.Security.Cryptography;
using VoiceClient.Network;

namespace VoiceService;

/// <summary>A session id the gateway handed to a device.</summary>
internal sealed record IssuedSession(string Id, int Cookie, DeviceInfo Device, long IssuedAt)
{
    public AcceptedHellos Hellos { get; } = new();
    /// <summary>Voice sessions using it (under the registry's lock).</summary>
    internal int Pins;
}

/// <summary>
/// Session ids issued by the gateway, remembered per device. Bounded: a few sessions per device (oldest
/// forgotten first) and a fixed number of devices (least recently seen forgotten first), so a flood of
/// lookups cannot grow memory. A session in use (pinned by a live voice session, after its hello was
/// accepted) is never forgotten for lookups: the client sends its hello again on the same session when
/// its settings change, and lookups are unauthenticated and name any device. Pinned sessions are
/// bounded by the live voice sessions. Every lookup (by session id, by client id) is a hash lookup, so
/// its cost does not grow with the fill. Thread-safe.
/// </summary>
internal sealed class SessionRegistry
{
    private readonly int perDevice;
    private readonly int maxDevices;
    private readonly object gate = new();
    private readonly Dictionary<string, IssuedSession> byId = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Device> devices = new(StringComparer.Ordinal);
    /// <summary>Devices with sessions that may be forgotten, most recently seen first.</summary>
    private readonly LinkedList<Device> recency = new();
    /// <summary>Remembered sessions per client id.</summary>
    private readonly Dictionary<int, int> clients = new();

    public SessionRegistry(int perDevice, int maxDevices)
    {
        this.perDevice = Math.Max(1, perDevice);
        this.maxDevices = Math.Max(1, maxDevices);
    }

    public int DeviceCount { get { lock (gate) return devices.Count; } }
    public int SessionCount { get { lock (gate) return byId.Count; } }

    public IssuedSession Issue(DeviceInfo device)
    {
        string id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
        var issued = new IssuedSession(id, AudpCodec.CookieFromSession(id), device, Environment.TickCount64);
        lock (gate)
        {
            var d = DeviceLocked(device.Uuid);
            if (d.Node.List != null) recency.Remove(d.Node);
            recency.AddFirst(d.Node);
            d.Sessions.Add(id);
            byId[id] = issued;
            if (device.ClientId is int cid) clients[cid] = clients.GetValueOrDefault(cid) + 1;
            TrimLocked(d);
        }
        return issued;
    }

    /// <summary>A voice session uses <paramref name="s"/>: it is kept until as many <see cref="Unpin"/> calls.</summary>
    public void Pin(IssuedSession s)
    {
        lock (gate)
        {
            if (s.Pins++ > 0) return;
            var d = DeviceLocked(s.Device.Uuid);
            if (!d.Sessions.Remove(s.Id) && byId.TryAdd(s.Id, s) && s.Device.ClientId is int cid)
                clients[cid] = clients.GetValueOrDefault(cid) + 1; // forgotten just before its hello was accepted
            d.Pinned++;
            if (d.Sessions.Count == 0 && d.Node.List != null) recency.Remove(d.Node);
        }
    }

    /// <summary>The voice session is over: the session may be forgotten again, first of its device's.</summary>
    public void Unpin(IssuedSession s)
    {
        lock (gate)
        {
            if (s.Pins == 0 || --s.Pins > 0) return;
            if (!devices.TryGetValue(s.Device.Uuid, out var d)) return;
            d.Pinned--;
            d.Sessions.Insert(0, s.Id);
            if (d.Node.List == null) recency.AddLast(d.Node);
            TrimLocked(d);
        }
    }

    private Device DeviceLocked(string uuid)
    {
        if (!devices.TryGetValue(uuid, out var d)) devices[uuid] = d = new Device(uuid);
        return d;
    }

    private void TrimLocked(Device d)
    {
        while (d.Sessions.Count > perDevice)
        {
            ForgetLocked(d.Sessions[0]);
            d.Sessions.RemoveAt(0);
        }
        while (recency.Count > maxDevices)
        {
            var last = recency.Last!.Value;
            recency.RemoveLast();
            foreach (var id in last.Sessions) ForgetLocked(id);
            last.Sessions.Clear();
            if (last.Pinned == 0) devices.Remove(last.Uuid);
        }
    }

    private void ForgetLocked(string id)
    {
        if (!byId.Remove(id, out var s) || s.Device.ClientId is not int cid) return;
        int n = clients.GetValueOrDefault(cid) - 1;
        if (n <= 0) clients.Remove(cid);
        else clients[cid] = n;
    }

    /// <summary>Whether some remembered session belongs to a device with this client id.</summary>
    public bool KnowsClient(int clientId)
    {
        lock (gate) return clients.ContainsKey(clientId);
    }

    public IssuedSession? Find(string? id)
    {
        if (string.IsNullOrEmpty(id)) return null;
        lock (gate) return byId.TryGetValue(id, out var s) ? s : null;
    }

    private sealed class Device
    {
        public Device(string uuid)
        {
            Uuid = uuid;
            Node = new LinkedListNode<Device>(this);
        }

        public string Uuid { get; }
        public LinkedListNode<Device> Node { get; }
        /// <summary>Sessions that may be forgotten, oldest first.</summary>
        public List<string> Sessions { get; } = new();
        public int Pinned;
    }
}
