namespace VoiceClient.Core;

/// <summary>The conversation state every presentation part follows. Names are what the state log prints.</summary>
public enum ChatState
{
    Idle = 0,
    Listening = 1,
    Processing = 2,
    Speaking = 3,
}
