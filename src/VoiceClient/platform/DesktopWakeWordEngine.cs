using VoiceClient.Core;
using VoiceClient.Engine;

namespace VoiceClient.Platform;

/// <summary>
/// A speech recogniser that turns what it hears into text, plugged into
/// <see cref="DesktopWakeWordEngine.Recognizer"/> (the desktop client installs <see cref="WakeWordSpotter"/>).
/// </summary>
public interface ISpeechTextRecognizer
{
    string Name { get; }
    /// <summary>Starts listening; recognised texts go to <paramref name="heard"/>, from any thread.</summary>
    void Start(Action<string> heard);
    void Stop();
}

/// <summary>
/// The desktop's wake-word engine. It forwards the texts of a pluggable recogniser as hypotheses and,
/// for demos and when no model is usable, can report the wake phrase as heard
/// (<see cref="SimulateWakePhrase"/>). Reports reach the monitor object it was started with, on the
/// main thread, and only while it is listening.
/// </summary>
public sealed class DesktopWakeWordEngine : INativeWakeWordEngine
{
    private const string Tag = "[DesktopWakeWordEngine] ";
    private readonly object gate = new();
    private int session;
    private bool listening;
    private string target = AndroidBridge.DefaultWakeObjectName;

    public DesktopWakeWordEngine(ISpeechTextRecognizer? recognizer = null) => Recognizer = recognizer;

    /// <summary>The recogniser to listen with; change it only while the engine is stopped.</summary>
    public ISpeechTextRecognizer? Recognizer { get; set; }

    public bool Listening { get { lock (gate) return listening; } }

    public void Start(string objectName)
    {
        int current;
        lock (gate)
        {
            if (listening) return;
            listening = true;
            target = string.IsNullOrEmpty(objectName) ? AndroidBridge.DefaultWakeObjectName : objectName;
            current = ++session;
        }
        var recognizer = Recognizer;
        if (recognizer == null)
        {
            Status(current, "listening without a speech recogniser: only a simulated wake phrase can match");
            return;
        }
        if (recognizer is IStatusReportingRecognizer reporting) reporting.Start(text => Report(current, text), text => Status(current, text));
        else recognizer.Start(text => Report(current, text));
        Status(current, "listening with " + recognizer.Name);
    }

    public void Stop()
    {
        lock (gate)
        {
            if (!listening) return;
            listening = false;
            session++;
        }
        Recognizer?.Stop();
    }

    /// <summary>Reports the configured wake phrase as heard (the demo shortcut); ignored while not listening.</summary>
    public bool SimulateWakePhrase()
    {
        int current;
        lock (gate)
        {
            if (!listening)
            {
                Log.Info(Tag + "not listening, simulated wake phrase ignored");
                return false;
            }
            current = session;
        }
        string phrase = UserManager.Instance.WakeWord;
        Log.Info(Tag + "simulated wake phrase \"" + phrase + "\"");
        Report(current, phrase);
        return true;
    }

    private void Report(int fromSession, string text) =>
        Deliver(fromSession, monitor => monitor.OnNativeHypothesis(text));

    private void Status(int fromSession, string text) =>
        Deliver(fromSession, monitor => monitor.OnNativeStatus(text));

    // Reports from a session that has since stopped are dropped: a stopped engine reports nothing.
    private void Deliver(int fromSession, Action<WakeWordMonitor> call)
    {
        MainThreadDispatcher.Post(() =>
        {
            string name;
            lock (gate)
            {
                if (!listening || session != fromSession) return;
                name = target;
            }
            var monitor = SceneObject.Find(name)?.GetComponent<WakeWordMonitor>();
            if (monitor != null) call(monitor);
        });
    }
}
