// The real session client and audio engine meet the controller's contracts as they stand; declaring it
// here lets the compiler hold them to it.

namespace VoiceClient.Network
{
    public sealed partial class NetworkClient : VoiceClient.Core.INetworkClient { }
}

namespace VoiceClient.Audio
{
    public sealed partial class AudioHelper : VoiceClient.Core.IAudioEngine { }
}
