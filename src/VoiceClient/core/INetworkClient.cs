using VoiceClient.Network;

namespace VoiceClient.Core;

/// <summary>
/// The session client as the application controller drives it. Main thread only; the client reports
/// back through the <see cref="INetworkEventListener"/> it was created with.
/// </summary>
public interface INetworkClient
{
    /// <summary>Starts the connect sequence; progress arrives as status texts.</summary>
    void Connect(string uuid);
    void Disconnect(bool clearBuffer);
    /// <summary>The flag the next start-listening carries; set right before each start.</summary>
    void SetStopPlayback(bool stopPlayback);
    /// <summary>Opens a listening turn; with the stop-playback flag set it first calls back OnInterruption.</summary>
    void StartConversation(bool isRealtime, bool userInitiated);
    void StopConversation();
    /// <summary>One uplink Opus packet; a negative talk id means the current one.</summary>
    void SendAudio(byte[] opusData, int packetTalkId);
    /// <summary>A typed or generated prompt as a turn of its own; a negative talk id means the current one.</summary>
    void SendTextChat(string text, int manualTalkId);
    /// <summary>−1 means the current playback talk id.</summary>
    void SendPlaybackFinished(int finishedTalkId);
    /// <summary>Advances the uplink talk id (and the playback one unless kept); reports it through OnTalkIdChanged before returning.</summary>
    void IncrementTalkId(bool keepPlayback);
    int GetCurrentTalkId();
    int GetPlaybackTalkId();
    /// <summary>Puts the playback talk id back (a confirmation the controller refused had moved it).</summary>
    void SetPlaybackTalkId(int playbackTalkId);
    void SetConfig(SettingsMap config);
    void ApplySavedSettings(SettingsMap payload, Action<bool, string?>? done);
    void ApplyTransportPreference();
    /// <summary>Stops the KCP and the AUDP transport, each if present (shutdown).</summary>
    void StopTransports();
    /// <summary>The device digest of the last connect (the settings service's key), or null before one.</summary>
    string? ConfigMd5 => null;
}
