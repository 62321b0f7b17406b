using VoiceClient.Engine;

namespace VoiceClient.Network;

public sealed partial class NetworkClient
{
    public const int SilentReconnectCooldownMs = 3000;

    private void OnHelloTimeout(long sentAt)
    {
        if (helloConfirmed || isDeliberateDisconnect || sentAt != helloSentAt) return;
        Log.WarningFormat("[{0}] Hello response timeout. helloConfirmed={1} attempts={2}", "NetworkClient", helloConfirmed, helloTimeoutAttempts);
        helloTimeoutAttempts += 1;
        if (helloTimeoutAttempts <= 1 && IsTransportUp()) SendKcpHello();
        else SilentReconnect("hello-timeout", startSent);
    }

    private void OnRawUdpError(int errorCode, string message)
    {
        if (rawUdpErrorHandled)
        {
            Log.InfoFormat("[{0}] Raw UDP Error ignored (already handled): code={1}", "NetworkClient", errorCode);
            return;
        }
        rawUdpErrorHandled = true;
        Log.Warning("[NetworkClient] ==================== RAW UDP ERROR ====================");
        Log.WarningFormat("[{0}] Error Code: 0x{1:X2}", "NetworkClient", errorCode);
        Log.Warning("[NetworkClient] Message: " + message);
        HandleServerRehello(errorCode, "raw-udp");
    }

    private void HandleServerRehello(int errorCode, string source)
    {
        Log.WarningFormat("[{0}] {1} error=0x{2:X2} hello={3}", "NetworkClient", source, errorCode, helloConfirmed);
        switch (errorCode)
        {
            case 2:
            {
                bool listening = startSent;
                helloConfirmed = false;
                startSent = false;
                SilentReconnect(source + "-auth-failed", listening);
                break;
            }
            case 1:
            {
                bool listening = startSent;
                startSent = false;
                rawUdpErrorHandled = false;
                helloConfirmed = false;
                if (IsTransportUp())
                {
                    Log.Warning("[NetworkClient] " + source + " NO_CONFIG before Hello: retry Hello, do not tear down");
                    SendKcpHello();
                }
                else SilentReconnect(source + "-no-config", listening);
                break;
            }
            default:
                rawUdpErrorHandled = false;
                break;
        }
    }

    /// <summary>
    /// Starts over from the gateway. A pending operation survives; otherwise a listening turn that was open
    /// (<paramref name="listening"/>) is restarted once the new hello is confirmed. With no turn open nothing
    /// is restarted: a start out of nowhere would open a turn nobody asked for (under the initial talk id 49
    /// when no turn was ever prepared) and interrupt the reply that is playing.
    /// </summary>
    private void SilentReconnect(string reason, bool listening)
    {
        if (string.IsNullOrEmpty(lastUuid))
        {
            eventListener?.OnSessionExpired();
            return;
        }
        long now = CurrentTimeMs();
        if (now - lastSilentReconnectAt < SilentReconnectCooldownMs)
        {
            Log.Warning("[NetworkClient] silentReconnect(" + reason + ") suppressed (cooldown)");
            return;
        }
        lastSilentReconnectAt = now;
        helloConfirmed = false;
        startSent = false;
        if (pendingAction == null && listening)
        {
            bool realtime = lastStartIsRealtime;
            pendingAction = () => StartConversation(realtime, false);
        }
        Log.Warning("[NetworkClient] silentReconnect(" + reason + "): get_server for " + lastUuid);
        state = SessionState.Reconnecting;
        isConnecting = false;
        audpManager.Stop();
        if (kcpManager.IsConnected) kcpManager.Stop();
        Connect(lastUuid);
    }

    private void OnAudpHelloFailed(int failGen)
    {
        if (isDeliberateDisconnect || !useAudp || helloConfirmed || failGen != audpHelloGen) return;
        audpHelloGen = failGen + 1;
        useAudp = false;
        helloConfirmed = false;
        // The KCP hello is a first hello of its own: the AUDP watch's time-outs must not use up its resend.
        helloTimeoutAttempts = 0;
        Log.WarningFormat("[{0}] AUDP Hello failed, fallback KCP {1}:{2}", "NetworkClient", lastIp, lastPort);
        NotifyStatus("AUDP Hello failed, fallback KCP");
        audpManager.Stop();
        if (!string.IsNullOrEmpty(lastIp) && lastPort >= 1) kcpManager.Connect(lastIp, lastPort, unchecked((uint)userId));
    }
}
