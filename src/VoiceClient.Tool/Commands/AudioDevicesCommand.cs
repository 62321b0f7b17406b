using VoiceClient.Engine.Audio;

namespace VoiceClient.Tool.Commands;

/// <summary>Lists the OpenAL output and capture devices, the names the audio settings take.</summary>
public sealed class AudioDevicesCommand : IToolCommand
{
    public string Name => "audio-devices";
    public string Usage => "audio-devices   output and capture device names (for Audio:OutputDevice / Audio:InputDevice)";

    public int Run(ToolArgs args, ToolIO io)
    {
        foreach (var d in AudioSystem.OutputDevices()) io.Out.WriteLine("output  " + d);
        foreach (var d in AudioSystem.CaptureDevices()) io.Out.WriteLine("capture " + d);
        return 0;
    }
}
