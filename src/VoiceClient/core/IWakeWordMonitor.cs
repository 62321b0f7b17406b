namespace VoiceClient.Core;

/// <summary>The wake-word monitor as the application controller drives it. Main thread only.</summary>
public interface IWakeWordMonitor
{
    /// <summary>Arms or disarms the recogniser from the profile and the current mode.</summary>
    void Refresh();
    /// <summary>Disarms so that the microphone is free.</summary>
    void OnEnteredRealtime();
    /// <summary>Re-arms after the cool-down.</summary>
    void OnExitedRealtime();
}
