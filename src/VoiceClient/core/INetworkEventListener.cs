namespace VoiceClient.Core;

/// <summary>
/// What the session client reports to the application controller. Every call arrives on the main thread.
/// </summary>
public interface INetworkEventListener
{
    void OnStatusChanged(string status);
    void OnAudioData(byte[] opusData, int talkId);
    void OnAudioEnd(int index, int talkId);
    void OnTalkIdChanged(int id);
    void OnInterruption();
    void OnBargeInConfirmed(int talkId);
    void OnTextData(bool isUser, string text, int talkId, int index);
    void OnIntentReceived(string intent, int talkId);
    void OnReasoningData(string text, int talkId);
    void OnSuggestionsReceived(List<string> suggestions, int talkId);
    void OnSessionExpired();
    void OnProtocolError(string msg);
}
