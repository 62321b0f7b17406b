using VoiceClient.Engine;

namespace VoiceClient.Network;

/// <summary>The stored choice between AUDP ("udp", the default) and KCP only ("kcp").</summary>
public static class TransportPreference
{
    public const string Key = "transport_mode";
    public const string Udp = "udp";
    public const string Kcp = "kcp";

    /// <summary>Anything stored other than exactly "kcp" counts as "udp".</summary>
    public static bool PrefersUdp => Prefs.GetString(Key, Udp) != Kcp;

    public static string Mode => PrefersUdp ? Udp : Kcp;

    /// <summary>Stores "kcp" for exactly "kcp", else "udp", and flushes the store.</summary>
    public static void SetMode(string? mode)
    {
        Prefs.SetString(Key, mode == Kcp ? Kcp : Udp);
        Prefs.Save();
    }
}
