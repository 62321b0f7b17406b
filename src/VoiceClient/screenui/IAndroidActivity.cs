namespace VoiceClient.UI;

/// <summary>
/// The two facts of the current Android activity the TV check reads, through the platform's Java
/// bridge; the implementation releases every Java reference it obtains. Absent off Android.
/// </summary>
public interface IAndroidActivity
{
    /// <summary>The package manager's hasSystemFeature(name).</summary>
    bool HasSystemFeature(string name);
    /// <summary>getResources().getConfiguration().uiMode.</summary>
    int UiMode { get; }
}
