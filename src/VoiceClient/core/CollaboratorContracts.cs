// The real audio engine meets the controller's contract as it stands; declaring it here lets the compiler
// hold it to it. (The session client declares its contract itself.)

namespace VoiceClient.Audio
{
    public sealed partial class AudioHelper : VoiceClient.Core.IAudioEngine { }
}
