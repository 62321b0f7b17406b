using VoiceClient.Engine;

namespace VoiceClient.Tests.Character;

/// <summary>A temporary folder for the model files a test writes, and a headless host to load them in.</summary>
public abstract class ModelFileTestBase : IDisposable
{
    protected readonly DirectoryInfo dir;
    protected readonly HeadlessHost host = new();

    protected ModelFileTestBase(string folderPrefix) => dir = Directory.CreateTempSubdirectory(folderPrefix);

    public void Dispose()
    {
        host.Dispose();
        dir.Delete(true);
        GC.SuppressFinalize(this);
    }
}
