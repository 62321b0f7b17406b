using VoiceClient.App;
using VoiceClient.Core;
using VoiceClient.Engine;
using VoiceClient.Engine.Audio;
using VoiceClient.Network;
using Xunit.Abstractions;

namespace VoiceClient.Tests.App;

/// <summary>
/// The application as `dotnet run` starts it, headless, with nothing configured but a WAV file as the
/// microphone: the local voice service starts in-process and holding the space bar is a spoken turn.
/// </summary>
[Collection("Engine")]
public sealed class AppConversationTests : IDisposable
{
    private readonly DirectoryInfo data = Directory.CreateTempSubdirectory("voiceclient-app-talk-");
    private readonly ITestOutputHelper output;

    public AppConversationTests(ITestOutputHelper output) => this.output = output;

    public void Dispose()
    {
        AudioSystem.Shutdown();
        Application.PersistentDataPath = null!;
        ServiceEndpoints.Current = new ServiceEndpoints();
        try { data.Delete(true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void HoldingTheSpaceBarTalksToTheLocalServiceStartedWithNothingConfigured()
    {
        string wav = Path.Combine(AppContext.BaseDirectory, "fixtures", "speech_16k.wav");
        var states = new List<ChatState>();
        var texts = new List<(bool IsUser, string Text)>();
        bool subscribed = false, pressed = false, released = false;
        double pressedAt = 0;
        // The user acts on the main thread (the app's loop owns it), through the dispatcher.
        bool done = false;
        var user = new Thread(() =>
        {
            while (!Volatile.Read(ref done))
            {
                MainThreadDispatcher.Post(User);
                Thread.Sleep(15);
            }
        }) { IsBackground = true };
        void User()
        {
            var app = AppManager.Instance;
            if (app == null) return;
            if (!subscribed)
            {
                subscribed = true;
                app.OnChatStateChanged += states.Add;
                app.OnTextReceived += (isUser, text, _, _) => texts.Add((isUser, text));
            }
            var input = (ScriptedInputSource)Input.Source;
            var net = (NetworkClient?)app.Net;
            if (!pressed && net is { HelloConfirmed: true })
            {
                pressed = true;
                pressedAt = EngineTime.RealtimeSinceStartup;
                input.Press(Key.Space);
            }
            // The recording's first utterance runs from 0.54 s to 3.4 s of the file.
            else if (pressed && !released && EngineTime.RealtimeSinceStartup - pressedAt > 2.0)
            {
                released = true;
                input.Release(Key.Space);
            }
            // The local service's replies run for many seconds: the first sentence heard is enough.
            else if (released && texts.Any(t => !t.IsUser)) Application.Quit();
        }

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        user.Start();
        int code;
        try
        {
            code = AppRunner.Run(new[]
            {
                "--headless", "--frames", "900", "--App:DataPath=" + data.FullName,
                "--Audio:Backend=Virtual", "--Audio:MicrophoneWav=" + wav,
            }, stdout, stderr);
        }
        finally
        {
            Volatile.Write(ref done, true);
            user.Join();
        }
        string log = File.ReadAllText(Path.Combine(data.FullName, "voiceclient.log"));
        output.WriteLine(log);

        Assert.Equal(0, code);
        Assert.Contains("[App] no voice service configured: using the local one", log);
        Assert.True(Directory.Exists(Path.Combine(data.FullName, VoiceServiceSetup.LocalDataFolder)));
        Assert.Equal(new[] { ChatState.Listening, ChatState.Processing, ChatState.Speaking }, states);
        // With pocketsphinx installed the local service recognises the words; without it, it describes the sound.
        bool recognises = log.Contains("[VoiceService] speech recognition: pocketsphinx", StringComparison.Ordinal);
        Assert.Contains(texts, t => t.IsUser && (recognises ? t.Text.Length > 0 && !t.Text.StartsWith('（') : t.Text.Contains("像是说话")));
        Assert.Contains("[AppManager] caption sentence 0 tid=50", log);
        Assert.DoesNotContain("E [", log);
    }
}
