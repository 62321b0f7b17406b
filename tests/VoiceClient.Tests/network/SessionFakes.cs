using VoiceClient.Core;
using VoiceClient.Network;

namespace VoiceClient.Tests.Network;

/// <summary>A transport whose connection and downlink the test drives; it records every sent packet.</summary>
internal class FakeTransport : ISessionTransport
{
    public event Action? OnConnected;
    public event Action<byte[]>? OnReceived;
    public event Action<string>? OnDisconnected;
    public event Action<int, string>? OnRawUdpError;

    public readonly List<byte[]> Sent = new();
    public int ConnectCalls, StopCalls;
    public string? Host;
    public int Port;
    public bool IsConnected { get; set; }

    /// <summary>
    /// Packets sent while the link is down are dropped without an error, so Sent holds only what
    /// would have left the device.
    /// </summary>
    public void Send(byte[] data) { if (IsConnected) Sent.Add(data); }
    /// <summary>
    /// Raises no OnDisconnected; a test that wants the client to hear of a lost link calls Down.
    /// </summary>
    public void Stop() { StopCalls++; IsConnected = false; }

    /// <summary>
    /// The flag has to be set before the event, because the client sends its Hello from the handler
    /// and Send would drop it otherwise.
    /// </summary>
    public void Up() { IsConnected = true; OnConnected?.Invoke(); }
    public void Down(string msg) { IsConnected = false; OnDisconnected?.Invoke(msg); }
    public void Deliver(params byte[] data) => OnReceived?.Invoke(data);
    public void RawError(int code, string msg) => OnRawUdpError?.Invoke(code, msg);
}

internal sealed class FakeKcp : FakeTransport, IKcpTransport
{
    public uint Conv;
    public void Connect(string host, int port, uint conv) { ConnectCalls++; Host = host; Port = port; Conv = conv; }
}

internal sealed class FakeAudp : FakeTransport, IAudpTransport
{
    public event Action<int>? OnHelloFailed;
    public int UserId, Cookie, HelloGen;
    public void Connect(string host, int port, int userId, int cookie) { ConnectCalls++; Host = host; Port = port; UserId = userId; Cookie = cookie; }
    /// <summary>
    /// Keeps the latest generation number so that a test can report a failure for the current
    /// Hello, or for an older one by passing a smaller number.
    /// </summary>
    public void NoteHelloWatchGen(int gen) => HelloGen = gen;
    public void FailHello(int gen) => OnHelloFailed?.Invoke(gen);
}

internal sealed class FakeCalls : IConnectCalls
{
    /// <summary>
    /// Volatile because a lookup may read it on another thread than the test that sets it.
    /// </summary>
    public volatile string? GatewayAnswer;
    public SettingsMap? Config;
    public List<string>? Suggestions { get; set; }
    public int Lookups;
    /// <summary>When set, a lookup waits for it (a slow gateway).</summary>
    public ManualResetEventSlim? HoldLookup;

    public void InitDevice(string deviceJson) { }
    public SettingsMap? FetchUserConfig(string md5, SettingsMap? localConfig)
    {
        if (Config == null) return null;
        // Fills a new map so that the caller cannot change Config. The local map is laid on last
        // and therefore wins.
        var copy = new SettingsMap();
        SettingsConfig.Overlay(copy, Config);
        SettingsConfig.Overlay(copy, localConfig);
        return copy;
    }
    public List<string>? FetchUserSuggestions(string uuid, string md5) => Suggestions;
    public string? GetServerInfo(string deviceJson)
    {
        // Read before the wait, so a held lookup returns the answer that was set when it began,
        // even if the test changes it meanwhile.
        string? answer = GatewayAnswer;
        Interlocked.Increment(ref Lookups);
        // The wait ends after five seconds at the latest, so a forgotten Set slows a test down but
        // does not hang it.
        HoldLookup?.Wait(5000);
        return answer;
    }
}

/// <summary>Records every listener call as one line.</summary>
internal sealed class RecordingListener : INetworkEventListener
{
    public readonly List<string> Calls = new();
    public readonly List<string> Statuses = new();
    /// <summary>
    /// Kept apart from Calls so that tests can compare Calls exactly without status texts in
    /// between.
    /// </summary>
    public void OnStatusChanged(string status) { Statuses.Add(status); }
    public void OnAudioData(byte[] opusData, int talkId) => Calls.Add($"audio {talkId} {opusData.Length}");
    public void OnAudioEnd(int index, int talkId) => Calls.Add($"audio-end {index} {talkId}");
    public void OnTalkIdChanged(int id) => Calls.Add($"talk-id {id}");
    public void OnInterruption() => Calls.Add("interruption");
    public void OnBargeInConfirmed(int talkId) => Calls.Add($"barge {talkId}");
    public void OnTextData(bool isUser, string text, int talkId, int index) => Calls.Add($"text {isUser} {talkId} {index} {text}");
    public void OnIntentReceived(string intent, int talkId) => Calls.Add($"intent {intent} {talkId}");
    public void OnReasoningData(string text, int talkId) => Calls.Add($"reasoning {talkId} {text}");
    public void OnSuggestionsReceived(List<string> suggestions, int talkId) => Calls.Add($"suggestions {talkId} {string.Join("|", suggestions)}");
    public void OnSessionExpired() => Calls.Add("expired");
    public void OnProtocolError(string msg) => Calls.Add("protocol-error " + msg);
}
