/*
 * Carries changed settings and a changed transport choice into a running session. The service
 * learns of settings through the hello, so a change here ends in a fresh hello or a full
 * reconnect. The static members at the end only forward to DeviceIdentity and SettingsConfig.
 */
using VoiceClient.Engine;

namespace VoiceClient.Network;

public sealed partial class NetworkClient
{
    public void SetConfig(SettingsMap config)
    {
        localConfig = config;
        Log.Info("[NetworkClient] Config updated: " + CompactJson.Serialize(config));
        if (state is SessionState.WaitingHello or SessionState.Connected) SendKcpHello();
    }

    public void PushHelloIfConnected()
    {
        if (state is SessionState.WaitingHello or SessionState.Connected) SendKcpHello();
    }

    /// <summary>
    /// The settings are stored before the post, so done gets true on both paths; a reconnect that
    /// throws shows only in its second argument.
    /// </summary>
    public void ApplySavedSettings(SettingsMap payload, Action<bool, string?>? done)
    {
        localConfig = payload;
        var uc = userConfig ?? new SettingsMap();
        SettingsConfig.Overlay(uc, payload);
        userConfig = uc;
        SettingsConfig.ApplyRemoteConfigToUser(payload);
        MainThreadDispatcher.Post(() =>
        {
            try
            {
                if (!string.IsNullOrEmpty(lastUuid))
                {
                    // Disconnect must come first: Connect returns at once while isConnecting or
                    // helloConfirmed is set, and Disconnect clears both. Passing false keeps audio
                    // that is still buffered.
                    Disconnect(false);
                    Connect(lastUuid);
                }
                else if (state is SessionState.WaitingHello or SessionState.Connected)
                {
                    SendKcpHello();
                }
                done?.Invoke(true, null);
            }
            catch (Exception e)
            {
                if (state is SessionState.WaitingHello or SessionState.Connected) SendKcpHello();
                done?.Invoke(true, e.Message);
            }
        });
    }

    public void ApplyTransportPreference()
    {
        // Without a gateway address there is nothing to reopen; the first connect reads the
        // preference itself.
        if (string.IsNullOrEmpty(lastIp)) return;
        bool preferAudp = AudpAllowed && lastAudpPort > 0;
        bool activeUp = preferAudp ? audpManager.IsConnected : kcpManager.IsConnected;
        // A session already running on the preferred transport is left alone. Otherwise the hello
        // state is cleared, since the new transport needs its own hello.
        if (useAudp == preferAudp && activeUp) return;
        helloConfirmed = false;
        startSent = false;
        ConnectActiveTransport(preferAudp);
    }
}

public sealed partial class NetworkClient
{
    public static string BuildDeviceJson(string uuid, string mac, string md5) => DeviceIdentity.BuildDeviceJson(uuid, mac, md5);
    public static string GetCalculatedMd5(string uuid, string mac) => DeviceIdentity.GetCalculatedMd5(uuid, mac);
    public static string ComputeDeviceMd5(string uuid, string mac) => DeviceIdentity.GetCalculatedMd5(uuid, mac);
    public static string CalculateSignature(string text) => DeviceIdentity.CalculateSignature(text);
    public static string SignMd5(string md5) => DeviceIdentity.CalculateSignature(md5);
    public static void ApplyRemoteConfigToUser(SettingsMap? dict) => SettingsConfig.ApplyRemoteConfigToUser(dict);
}
