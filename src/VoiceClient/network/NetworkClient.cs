/*
 * Runs the session from device id to confirmed hello. Connect queues a worker for the HTTP calls
 * and the gateway lookup, and OnGatewayAnswer stores the address and opens AUDP or KCP through
 * ConnectActiveTransport. The opened transport calls OnKcpConnected, which sends the sealed hello
 * and arms a watch on it. When the answer arrives, ConfirmHello releases whatever start, audio or
 * stop was waiting. The flags and ids below are shared by these steps, so the order in which they
 * are cleared and set matters, and stale callbacks are told apart by counters and time stamps.
 */
using System.Globalization;
using VoiceClient.Core;
using VoiceClient.Engine;

namespace VoiceClient.Network;

/// <summary>
/// The session client: connect sequence, transport choice, sealed hello and its confirmation.
/// Main thread only, except the connect worker (see RunConnectWorker) and the audio buffer lock.
/// </summary>
public sealed partial class NetworkClient : INetworkClient, IDisposable
{
    public const string DefaultMac = "02:00:00:00:00:00";
    public const string ProductCode = "Android_cn";
    public const int HelloVersion = 3;
    public const int HelloWatchMs = 5000;
    public const string DefaultVoiceId = "yunduo.WAV";

    private SessionState state = SessionState.Disconnected;
    private readonly IKcpTransport kcpManager;
    private readonly IAudpTransport audpManager;
    private readonly INetworkEventListener? eventListener;
    private readonly IConnectCalls connectCalls;
    private string sessionId = "";
    private int userId;
    /// <summary>
    /// Starts one below the valid range, so the first increment opens turn 50.
    /// </summary>
    private int talkId = 49;
    private int playbackTalkId = 49;
    private string? lastUuid;
    /// <summary>
    /// The address from the last usable gateway answer. It survives Disconnect, so a transport can
    /// be reopened without a new lookup.
    /// </summary>
    private string? lastIp;
    private int lastPort;
    private int lastAudpPort;
    private string lastProto = "";
    private int sessionCookie;
    /// <summary>
    /// True when the gateway gave a non-empty session id; AUDP is not used without it.
    /// </summary>
    private bool cookieValid;
    private bool useAudp;
    /// <summary>
    /// Number of the newest AUDP hello. It also moves on when a hello is confirmed or AUDP is given
    /// up, so a failure report that carries an older number is ignored.
    /// </summary>
    private int audpHelloGen;
    private string? cachedMd5;
    /// <summary>
    /// Set by the first raw UDP error so that repeats are only logged; a new connection or a
    /// confirmed hello clears it.
    /// </summary>
    private bool rawUdpErrorHandled;
    private bool helloConfirmed;
    /// <summary>
    /// A start packet went out and its turn was not yet stopped or reset. Recovery reads it to
    /// decide whether a turn must be restarted.
    /// </summary>
    private bool startSent;
    /// <summary>
    /// A stop was requested before the hello was confirmed; ConfirmHello sends it.
    /// </summary>
    private bool pendingStop;
    /// <summary>
    /// The one operation to run when the hello is confirmed. Connect leaves it alone, so it
    /// survives a reconnect, while Disconnect drops it.
    /// </summary>
    private Action? pendingAction;
    private int helloTimeoutAttempts;
    /// <summary>
    /// Also identifies the hello: a watch whose stamp no longer equals this value belongs to an
    /// older hello and does nothing.
    /// </summary>
    private long helloSentAt;
    private long lastSilentReconnectAt;
    /// <summary>
    /// Keeps time-outs and AUDP failures that arrive after Disconnect from reconnecting; Connect
    /// clears it.
    /// </summary>
    private bool isDeliberateDisconnect;
    private bool lastStartIsRealtime;
    private bool lastStopPlayback = true;
    private volatile bool isConnecting;
    // Bumped by every Connect and Disconnect: what a superseded connect worker posts back is dropped.
    private int connectAttempt;
    /// <summary>
    /// Opus packets recorded before the hello was confirmed. Lock the list itself for every access.
    /// </summary>
    private readonly List<byte[]> audioBuffer = new();
    /// <summary>
    /// Volatile because the connect worker replaces it while the main thread reads it.
    /// </summary>
    private volatile SettingsMap? userConfig;
    private SettingsMap? localConfig;
    private bool disposed;

    public NetworkClient(INetworkEventListener listener)
        : this(listener, new KcpTransportAdapter(), new AudpTransportAdapter(), new ConnectCalls()) { }

    public NetworkClient(INetworkEventListener? listener, IKcpTransport kcp, IAudpTransport audp, IConnectCalls calls)
    {
        eventListener = listener;
        kcpManager = kcp;
        audpManager = audp;
        connectCalls = calls;
        // Both transports share these handlers, so the ones with Kcp in their names also serve
        // AUDP; useAudp tells which transport is in use.
        foreach (ISessionTransport t in new ISessionTransport[] { kcp, audp })
        {
            t.OnConnected += OnKcpConnected;
            t.OnReceived += ProcessKcpData;
            t.OnDisconnected += OnKcpDisconnected;
            t.OnRawUdpError += OnRawUdpError;
        }
        audp.OnHelloFailed += OnAudpHelloFailed;
    }

    public SessionState State => state;
    public string? ConfigMd5 => cachedMd5;
    public bool HelloConfirmed => helloConfirmed;
    public bool UseAudp => useAudp;
    public int UserId => userId;
    public string SessionId => sessionId;
    public IKcpTransport Kcp => kcpManager;
    public IAudpTransport Audp => audpManager;
    /// <summary>The service's configuration with the local settings laid over it (null before the first read).</summary>
    public SettingsMap? UserConfig => userConfig;
    public SettingsMap? LocalConfig => localConfig;

    /// <summary>
    /// Looks only at the selected transport; a connection left open on the other one does not
    /// count.
    /// </summary>
    public bool IsTransportUp() => useAudp ? audpManager.IsConnected : kcpManager.IsConnected;

    public static long CurrentTimeMs() => EngineTime.UnixMs;

    private void NotifyStatus(string status)
    {
        Log.Info("[NetworkClient] Status: " + status);
        eventListener?.OnStatusChanged(status);
    }

    private void SendApp(byte[] data)
    {
        if (useAudp) audpManager.Send(data); else kcpManager.Send(data);
    }

    /// <summary>
    /// Does nothing while a connect is running or a hello is confirmed, so a caller that wants a
    /// fresh session must clear both flags first, as Disconnect and SilentReconnect do.
    /// </summary>
    public void Connect(string uuid)
    {
        if (isConnecting || helloConfirmed)
        {
            Log.Info("[NetworkClient] Already connecting or helloed, skipping");
            return;
        }
        lastUuid = uuid;
        isConnecting = true;
        isDeliberateDisconnect = false;
        helloConfirmed = false;
        startSent = false;
        helloTimeoutAttempts = 0;
        state = SessionState.Connecting;

        string mac = UserManager.Instance.Md5Mac;
        cachedMd5 = DeviceIdentity.GetCalculatedMd5(uuid, mac);
        string deviceJson = DeviceIdentity.BuildDeviceJson(uuid, mac, cachedMd5);
        Log.Info("[NetworkClient] ==================== CONNECT START ====================");
        Log.Info("[NetworkClient] UUID: " + uuid);
        Log.Info("[NetworkClient] MAC: " + mac);
        Log.Info("[NetworkClient] MD5: " + cachedMd5);
        Log.Info("[NetworkClient] Device JSON: " + deviceJson);
        NotifyStatus("Getting Server Info (UDP)...");
        string md5 = cachedMd5;
        // Taken on the main thread before queueing, so the worker's results can be matched to this
        // call even if Connect or Disconnect runs meanwhile.
        int attempt = ++connectAttempt, epoch = MainThreadDispatcher.Epoch;
        ThreadPool.QueueUserWorkItem(_ => RunConnectWorker(attempt, epoch, uuid, md5, deviceJson));
    }

    /// <summary>The connect worker: HTTP calls, then the gateway lookup; results go back to the main thread.</summary>
    private void RunConnectWorker(int attempt, int epoch, string uuid, string md5, string deviceJson)
    {
        try
        {
            connectCalls.InitDevice(deviceJson);
            // Fetched before the gateway lookup, because the hello that follows the gateway answer
            // includes userConfig. A null result keeps the configuration already held.
            var fetched = connectCalls.FetchUserConfig(md5, localConfig);
            if (fetched != null) userConfig = fetched;
            var suggestions = connectCalls.FetchUserSuggestions(uuid, md5);
            if (suggestions == null || suggestions.Count == 0) suggestions = ServiceApiClient.FallbackCopy();
            // The -1 says that these suggestions belong to no turn.
            PostForAttempt(attempt, epoch, () => eventListener?.OnSuggestionsReceived(suggestions, -1));
            string? responseStr = connectCalls.GetServerInfo(deviceJson);
            PostForAttempt(attempt, epoch, () => OnGatewayAnswer(responseStr));
        }
        catch (Exception e)
        {
            Log.Error("[NetworkClient] Connect worker error: " + e.Message);
            PostForAttempt(attempt, epoch, () =>
            {
                // Without this reset isConnecting would stay set and later Connect calls would be
                // skipped.
                state = SessionState.Disconnected;
                isConnecting = false;
                NotifyStatus("Connect Error: " + e.Message);
            });
        }
    }

    // A worker that outlives its host (a test's, or the app's at shutdown) must not reach the next one.
    private void PostForAttempt(int attempt, int epoch, Action action) =>
        MainThreadDispatcher.Post(epoch, () => { if (attempt == connectAttempt && !disposed) action(); });

    public void EnqueueFallbackSuggestions()
    {
        MainThreadDispatcher.Post(() => eventListener?.OnSuggestionsReceived(ServiceApiClient.FallbackCopy(), -1));
    }

    /// <summary>
    /// Clearing isConnecting lets a later Connect through. A stored address from an earlier answer
    /// is kept.
    /// </summary>
    private void FailConnect()
    {
        state = SessionState.Disconnected;
        isConnecting = false;
    }

    /// <summary>
    /// Main-thread half of the connect: checks the answer, stores address and session, then opens a
    /// transport. Each failed check reports a status and ends in FailConnect.
    /// </summary>
    private void OnGatewayAnswer(string? responseStr)
    {
        if (disposed) return;
        if (responseStr == null)
        {
            Log.Error("[NetworkClient] Get Server Failed (UDP Timeout)");
            NotifyStatus("Get Server Failed (UDP Timeout)");
            FailConnect();
            return;
        }
        // Clipped: a datagram of 64 KB is no gateway answer, and the status text becomes the HUD's caption.
        string masked = LogText.Clip(MaskSession(responseStr));
        Log.Info("[NetworkClient] Server Response: " + masked);
        NotifyStatus("RX: " + masked);

        string? ip; int port, audpPort; string proto;
        try
        {
            var root = JsonRead.ParseObject(responseStr);
            if (root == null || root.Count == 0 || !root.TryGetValue("data", out var d) || d is not SettingsMap data)
            {
                Log.Error("[NetworkClient] Server response has no 'data' field");
                NotifyStatus("Server Data Empty");
                FailConnect();
                return;
            }
            ip = data.TryGetValue("ip", out var ipv) ? JsonRead.TextOf(ipv) : null;
            // A missing port becomes 0, which further down means the gateway did not offer that
            // transport. One usable port is enough.
            port = data.TryGetValue("port", out var pv) ? ConvertInt(pv) : 0;
            sessionId = data.TryGetValue("session", out var sv) ? JsonRead.TextOf(sv) ?? "" : "";
            proto = data.TryGetValue("proto", out var prv) ? JsonRead.TextOf(prv) ?? "" : "";
            audpPort = data.TryGetValue("audp_port", out var av) ? ConvertInt(av) : 0;
        }
        catch (Exception e)
        {
            Log.Error("[NetworkClient] JSON Parse Error: " + e.Message);
            NotifyStatus("Parse Error: " + e.Message);
            FailConnect();
            return;
        }

        // A port no socket can reach is one the gateway did not offer: the other transport is used, or
        // the data are invalid; connecting to it fails every reopen and never falls back.
        if (port > 65535) port = 0;
        if (audpPort > 65535) audpPort = 0;
        if (string.IsNullOrEmpty(ip) || (port <= 0 && audpPort <= 0))
        {
            Log.ErrorFormat("[{0}] Invalid server data: ip={1}, port={2}", "NetworkClient", ip, port);
            NotifyStatus("Server Data Invalid");
            FailConnect();
            return;
        }

        string uuid = lastUuid ?? "";
        // A numeric device id is used as the user id directly, so "12345" gives 12345. Other text,
        // or a number too large for int, is hashed.
        if (!int.TryParse(uuid, NumberStyles.Integer, CultureInfo.InvariantCulture, out userId))
        {
            userId = StableHash(uuid);
            Log.WarningFormat("[{0}] UUID is not numeric: {1}, using hash: {2}", "NetworkClient", uuid, userId);
        }
        lastIp = ip;
        lastPort = port;
        lastAudpPort = audpPort;
        // The cookie, cookieValid and lastProto must be set before AudpAllowed is read below,
        // since it tests the last two; otherwise the choice would rest on the previous session.
        sessionCookie = AudpCodec.CookieFromSession(sessionId);
        cookieValid = sessionId.Length > 0;
        lastProto = proto;
        bool preferAudp = AudpAllowed && audpPort > 0;
        Log.InfoFormat("[{0}] Gateway proto={1} kcp={2} audp={3} preferAudp={4}", "NetworkClient", proto, port, audpPort, preferAudp);
        ConnectActiveTransport(preferAudp);
        // Cleared only after the transport was told to connect, so a Connect call made during the
        // steps above is skipped.
        isConnecting = false;
    }

    /// <summary>JSON numbers convert directly; numeric text converts too; anything else fails the parse.</summary>
    private static int ConvertInt(object? v) => v switch
    {
        null => 0,
        long l => checked((int)l),
        int i => i,
        double d => checked((int)d),
        decimal m => checked((int)m),
        string s => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture),
        bool b => b ? 1 : 0,
        _ => Convert.ToInt32(v, CultureInfo.InvariantCulture),
    };

    /// <summary>A stable 32-bit FNV-1a hash of the device id text.</summary>
    internal static int StableHash(string text)
    {
        // The hash serves as user id and must be the same on every run, which string.GetHashCode
        // does not promise. Whole UTF-16 units are mixed in, so non-ASCII text differs from a
        // bytewise FNV-1a. Empty text gives the start value, -2128831035 as an int.
        uint h = 2166136261;
        foreach (char c in text) { h ^= c; h *= 16777619; }
        return (int)h;
    }

    /// <summary>
    /// The gateway's session id is a bearer value (the AUDP cookie derives from it): logs and the status
    /// text keep at most its first four characters.
    /// </summary>
    internal static string MaskSession(string text) => SecretMask.Session(text);

    internal static string MaskValue(string value) => SecretMask.Value(value);

    /// <summary>
    /// AUDP may be used: the stored preference is not "kcp", the gateway's "proto" is empty or "audp",
    /// and a session cookie is known. Holds for the first open and for every reopen.
    /// </summary>
    private bool AudpAllowed => TransportPreference.PrefersUdp && cookieValid && (lastProto.Length == 0 || lastProto == "audp");

    /// <summary>
    /// Opens one transport and stops the other. AUDP needs the preference, a port and a session
    /// cookie; if any is missing KCP is used, so a caller may pass true without checking the port.
    /// </summary>
    private void ConnectActiveTransport(bool preferAudp)
    {
        if (string.IsNullOrEmpty(lastIp)) return;
        if (preferAudp && lastAudpPort >= 1 && cookieValid)
        {
            // Set before connecting, because SendApp, IsTransportUp and the connected handler all
            // read it to pick the transport.
            useAudp = true;
            if (kcpManager.IsConnected) kcpManager.Stop();
            NotifyStatus(string.Format(CultureInfo.InvariantCulture, "Connecting AUDP {0}:{1}...", lastIp, lastAudpPort));
            Log.InfoFormat("[{0}] Connecting AUDP {1}:{2} cookie={3}", "NetworkClient", lastIp, lastAudpPort, SecretMask.Cookie(sessionCookie));
            audpManager.Connect(lastIp, lastAudpPort, userId, sessionCookie);
        }
        else
        {
            useAudp = false;
            audpManager.Stop();
            // No KCP port was offered: AUDP is stopped by now and nothing is opened.
            if (lastPort < 1) return;
            NotifyStatus(string.Format(CultureInfo.InvariantCulture, "Connecting KCP {0}:{1}...", lastIp, lastPort));
            Log.InfoFormat("[{0}] Connecting KCP {1}:{2}", "NetworkClient", lastIp, lastPort);
            // The user id may be negative when it is a hash; the cast keeps its bits, so -1
            // becomes 4294967295.
            kcpManager.Connect(lastIp, lastPort, unchecked((uint)userId));
        }
    }

    private void OnKcpConnected()
    {
        Log.Info("[NetworkClient] ==================== TRANSPORT CONNECTED (" + (useAudp ? "AUDP" : "KCP") + ") ====================");
        Log.InfoFormat("[{0}] Sending Hello... userId={1}", "NetworkClient", userId);
        // A new connection may report an error of its own, so the mark left by the previous one is
        // removed.
        rawUdpErrorHandled = false;
        state = SessionState.WaitingHello;
        SendKcpHello();
    }

    /// <summary>
    /// Sends the hello over whichever transport is selected. It does not clear helloConfirmed, so a
    /// hello that only pushes new settings leaves a running conversation usable, and its watch
    /// finds the flag set and does nothing.
    /// </summary>
    private void SendKcpHello()
    {
        Log.Info("[NetworkClient] ==================== SENDING HELLO ====================");
        NotifyStatus("Sending Hello...");
        var hello = new SettingsMap
        {
            ["session"] = sessionId,
            ["voice_id"] = ResolveVoiceId(),
            ["transport"] = useAudp ? "audp" : "kcp",
            ["version"] = HelloVersion,
            ["product_id"] = ProductCode,
        };
        var uc = userConfig;
        Log.InfoFormat("[{0}] Config Debug: userConfig count={1}, localConfig count={2}", "NetworkClient", uc?.Count ?? 0, localConfig?.Count ?? 0);
        var merged = SettingsConfig.MergeHello(uc, localConfig);
        if (merged.Count == 0)
        {
            Log.Warning("[NetworkClient] Config Debug: finalConfig is empty! Hello packet will lack user settings.");
        }
        else
        {
            hello["config"] = merged;
            Log.InfoFormat("[{0}] Config Debug: Nested 'config' added with {1} items.", "NetworkClient", merged.Count);
        }
        string json = CompactJson.Serialize(hello);
        Log.Info("[NetworkClient] TX Hello JSON (Raw): " + MaskSession(json));
        byte[] sealedHello = CryptoHelper.EncryptAndCompress(json);
        // An empty result means sealing failed. Nothing was sent, so no time stamp is set and no
        // watch is armed.
        if (sealedHello.Length == 0)
        {
            Log.Error("[NetworkClient] Failed to encrypt hello message");
            return;
        }
        byte[] packet = Packets.Hello(userId, sealedHello);
        SendApp(packet);
        helloSentAt = CurrentTimeMs();
        if (useAudp)
        {
            // The transport is told the number of this hello and hands it back on failure, which
            // lets OnAudpHelloFailed reject a report about an earlier one.
            audpHelloGen += 1;
            audpManager.NoteHelloWatchGen(audpHelloGen);
        }
        // AUDP hellos are watched too: a server that acknowledges the datagram but never answers the hello
        // settles it in the transport, which then reports no failure, and the session would wait forever.
        ArmHelloWatch(helloSentAt);
        Log.InfoFormat("[{0}] TX Hello DONE: {1} bytes transport={2}", "NetworkClient", packet.Length, useAudp ? "audp" : "kcp");
    }

    /// <summary>
    /// Returns the first voice found, with local settings ahead of the service's and the stored
    /// profile after both. If local holds only voice_id "a" and the service has tts_voice "b", the
    /// result is "a". The key order differs between the two maps, so keep it when adding keys.
    /// </summary>
    private string ResolveVoiceId()
    {
        var uc = userConfig;
        foreach (var (map, key) in new (SettingsMap?, string)[]
                 {
                     (localConfig, "voice"), (localConfig, "voice_id"), (localConfig, "tts_voice"),
                     (uc, "tts_voice"), (uc, "voice_id"), (uc, "voice"),
                 })
        {
            if (JsonRead.TryString(map, key, out var text)) return text;
        }
        var profile = UserManager.Instance;
        if (!string.IsNullOrEmpty(profile.TtsVoice)) return profile.TtsVoice;
        if (!string.IsNullOrEmpty(profile.VoiceId)) return profile.VoiceId;
        return DefaultVoiceId;
    }

    /// <summary>Hello watch on the engine clock: one check 5 s after this hello went out (either transport).</summary>
    private void ArmHelloWatch(long sentAt)
    {
        // The watch is not cancelled when a hello is answered or replaced; it runs out, and
        // OnHelloTimeout dismisses it by its stamp or by helloConfirmed.
        Routines.Start(Watch());
        System.Collections.IEnumerator Watch()
        {
            yield return new WaitForSecondsRealtime(HelloWatchMs / 1000.0);
            if (!disposed) OnHelloTimeout(sentAt);
        }
    }

    /// <summary>
    /// Releases what waited for the hello in a fixed order: start or other pending action, buffered
    /// audio, then stop. If the user pressed and released before the hello, the service still gets
    /// a complete turn.
    /// </summary>
    private void ConfirmHello()
    {
        Log.Info("[NetworkClient] ==================== HELLO CONFIRMED ====================");
        rawUdpErrorHandled = false;
        helloConfirmed = true;
        helloTimeoutAttempts = 0;
        // Makes a failure report for the hello just answered out of date.
        audpHelloGen += 1;
        state = SessionState.Connected;
        NotifyStatus("Connected");
        var action = pendingAction;
        // Emptied before the call, because the action may park a new one that must not be wiped
        // afterwards.
        pendingAction = null;
        if (action != null)
        {
            Log.Info("[NetworkClient] Hello confirmed: running pending action");
            action();
        }
        else if (pendingStop || HasBufferedAudio())
        {
            // Audio or a stop is waiting but no start is parked, so the turn is opened first with
            // the last used mode.
            SendStartListening(lastStartIsRealtime, lastStopPlayback);
        }
        FlushAudioBuffer();
        if (pendingStop)
        {
            pendingStop = false;
            // The pending action may have been a text message, which opens no turn; then there is
            // nothing to stop.
            if (startSent) SendStopListening();
        }
    }

    /// <summary>
    /// Ends the session but keeps the device id and gateway address, so it can be opened again.
    /// With clearBuffer false, recorded audio stays for the next session.
    /// </summary>
    public void Disconnect(bool clearBuffer)
    {
        Log.InfoFormat("[{0}] Disconnect called, clearBuffer={1}", "NetworkClient", clearBuffer);
        // Set before the transports are stopped, so a disconnect event raised by the stop already
        // sees it.
        isDeliberateDisconnect = true;
        pendingAction = null;
        isConnecting = false;
        // Results still to come from a running connect worker are dropped from here on.
        connectAttempt++;
        helloConfirmed = false;
        startSent = false;
        pendingStop = false;
        state = SessionState.Disconnected;
        if (clearBuffer) lock (audioBuffer) audioBuffer.Clear();
        audpManager.Stop();
        if (kcpManager.IsConnected) kcpManager.Stop();
        NotifyStatus("Disconnected");
    }

    /// <summary>
    /// Closes the connections only; the hello flags, the state and the pending work stay as they
    /// are.
    /// </summary>
    public void StopTransports()
    {
        audpManager.Stop();
        if (kcpManager.IsConnected) kcpManager.Stop();
    }

    public void Dispose()
    {
        if (disposed) return;
        // Runs while disposed is still false; a second Dispose returns above and does not repeat
        // the status message.
        Disconnect(true);
        disposed = true;
        audpManager.Stop();
        // Called without the IsConnected test used elsewhere, so a KCP transport that is not yet
        // connected is stopped as well.
        kcpManager.Stop();
    }

    private void OnKcpDisconnected(string msg)
    {
        Log.Info("[NetworkClient] KCP Disconnected: " + msg);
        NotifyStatus("Disconnected: " + msg);
        // Reconnecting is left standing, because SilentReconnect stops the transports itself as
        // part of starting over.
        if (!isDeliberateDisconnect && state != SessionState.Reconnecting) state = SessionState.Disconnected;
    }
}
