using VoiceService;

namespace VoiceService.Tests;

/// <summary>A service on free loopback ports in a fresh data folder, removed afterwards.</summary>
public sealed class RunningService : IAsyncDisposable
{
    public string DataDir { get; }
    public VoiceServer Server { get; private set; } = null!;

    private RunningService(string dataDir) { DataDir = dataDir; }

    public static async Task<RunningService> StartAsync(Action<ServiceOptions>? configure = null, ServiceEngines? engines = null, string? dataDir = null)
    {
        var rs = new RunningService(dataDir ?? NewDataDir());
        rs.Server = await VoiceServer.StartEmbeddedAsync(rs.DataDir, o =>
        {
            o.ReplySpeed = 25;
            o.UseEspeak = false;
            // Most tests need no recogniser (and a decoder per service costs a second and tens of MB).
            o.Asr = "describe";
            configure?.Invoke(o);
        }, engines);
        return rs;
    }

    /// <summary>Stops the service and starts a new one on the same data folder.</summary>
    public async Task RestartAsync(Action<ServiceOptions>? configure = null)
    {
        await Server.DisposeAsync();
        var next = await StartAsync(configure, null, DataDir);
        Server = next.Server;
    }

    public static string NewDataDir()
    {
        string dir = Path.Combine(Path.GetTempPath(), "vs-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
