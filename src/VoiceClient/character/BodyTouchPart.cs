using VoiceClient.Engine;

namespace VoiceClient.Presentation;

/// <summary>Marks a touch proxy with the body region it stands for.</summary>
public sealed class BodyTouchPart : Component
{
    public string region = "";
}
