using System.Security.Cryptography;
using VoiceClient.Network;

namespace VoiceService;

/// <summary>A session id the gateway handed to a device.</summary>
internal sealed record IssuedSession(string Id, int Cookie, DeviceInfo Device, long IssuedAt)
{
    public AcceptedHellos Hellos { get; } = new();
}

/// <summary>
/// Session ids issued by the gateway, remembered per device. Bounded: a few sessions per device (oldest
/// forgotten first) and a fixed number of devices (least recently seen forgotten first), so a flood of
/// lookups cannot grow memory. Every lookup (by session id, by client id) is a hash lookup, so its cost
/// does not grow with the fill. Thread-safe.
/// </summary>
internal sealed class SessionRegistry
{
    private readonly int perDevice;
    private readonly int maxDevices;
    private readonly object gate = new();
    private readonly Dictionary<string, IssuedSession> byId = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LinkedListNode<(string Uuid, List<string> Sessions)>> devices = new(StringComparer.Ordinal);
    private readonly LinkedList<(string Uuid, List<string> Sessions)> recency = new();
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
            if (devices.TryGetValue(device.Uuid, out var node)) recency.Remove(node);
            else
            {
                node = new LinkedListNode<(string, List<string>)>((device.Uuid, new List<string>()));
                devices[device.Uuid] = node;
            }
            recency.AddFirst(node);
            var list = node.Value.Sessions;
            list.Add(id);
            byId[id] = issued;
            if (device.ClientId is int cid) clients[cid] = clients.GetValueOrDefault(cid) + 1;
            while (list.Count > perDevice)
            {
                ForgetLocked(list[0]);
                list.RemoveAt(0);
            }
            while (devices.Count > maxDevices)
            {
                var last = recency.Last!;
                recency.RemoveLast();
                devices.Remove(last.Value.Uuid);
                foreach (var s in last.Value.Sessions) ForgetLocked(s);
            }
        }
        return issued;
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
}
