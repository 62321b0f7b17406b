using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using VoiceClient.Engine;

namespace VoiceService;

/// <summary>
/// Fetches a Whisper model by name ("base", "small.en", ...) into the data folder's "models" folder, as
/// "ggml-NAME.bin": a progress line every few seconds, a part file that a later start resumes with an HTTP
/// range, and the SHA-256 pinned for the name checked before the file is used (a name without a pinned
/// value is not fetched at all). A model fetched before is checked again at every start.
/// </summary>
public static partial class WhisperModelDownload
{
    private static readonly TimeSpan ProgressEvery = TimeSpan.FromSeconds(5);
    // The largest ggml model is about 3 GB.
    private const long MaxModelBytes = 4L << 30;

    /// <summary>True for a model name rather than a file: letters, digits, '.', '-', '_' only, so it can never leave the models folder.</summary>
    public static bool IsName(string value) => NamePattern().IsMatch(value) && !value.EndsWith(".bin", StringComparison.Ordinal);

    [GeneratedRegex(@"^[a-z0-9][a-z0-9._\-]{0,40}$")]
    private static partial Regex NamePattern();

    public static string PathFor(string dataDir, string name) => Path.Combine(dataDir, "models", "ggml-" + name + ".bin");

    /// <summary>
    /// The checked model file, fetching it first when needed; null with <paramref name="problem"/> (one
    /// sentence for the log) when it is offline, refused, cut, too large or does not match its pinned value.
    /// </summary>
    public static async Task<string?> EnsureAsync(string name, string dataDir, string baseUrl, IReadOnlyDictionary<string, string> hashes,
        TimeSpan timeout, HttpMessageHandler? handler, CancellationToken cancel, Action<string>? problem)
    {
        string? Fail(string why)
        {
            problem?.Invoke("Whisper model " + name + " " + why);
            return null;
        }
        if (!IsName(name)) return Fail("is not a model name");
        if (!hashes.TryGetValue(name, out var pinned) || !IsSha256(pinned))
            return Fail("has no pinned SHA-256 (give it with --whisper-sha256), so it is not fetched");
        pinned = pinned.ToLowerInvariant();
        string target = PathFor(dataDir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        if (File.Exists(target))
        {
            if (await Sha256Async(target, cancel).ConfigureAwait(false) == pinned) return target;
            Log.Warning("[WhisperDownload] " + target + " does not match the pinned SHA-256; fetching it again");
            File.Delete(target);
        }
        string part = target + ".part";
        var url = new Uri(baseUrl.TrimEnd('/') + "/ggml-" + name + ".bin");
        using var http = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        http.Timeout = Timeout.InfiniteTimeSpan;
        try
        {
            await FetchAsync(http, url, part, name, timeout, cancel).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested) { throw; }
        catch (Exception e) when (e is not InvalidDataException)
        {
            return Fail("could not be fetched from " + url.GetLeftPart(UriPartial.Path) + ": it " + EndpointSupport.Failure(e, timeout) + "; the part fetched so far is kept for the next start");
        }
        catch (InvalidDataException e)
        {
            return Fail("could not be fetched: " + e.Message);
        }
        string got = await Sha256Async(part, cancel).ConfigureAwait(false);
        if (got != pinned)
        {
            File.Delete(part);
            return Fail($"fetched from {url.GetLeftPart(UriPartial.Path)} has SHA-256 {got}, not the pinned {pinned}; it was deleted (--whisper-sha256 pins another value)");
        }
        File.Move(part, target, overwrite: true);
        Log.Info("[WhisperDownload] " + name + " saved as " + target + " (SHA-256 checked)");
        return target;
    }

    private static async Task FetchAsync(HttpClient http, Uri url, string part, string name, TimeSpan timeout, CancellationToken cancel)
    {
        long have = File.Exists(part) ? new FileInfo(part).Length : 0;
        using var req = new HttpRequestMessage(HttpMethod.Get, url);
        if (have > 0) req.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(have, null);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(timeout);
        using var response = await http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
        if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable && have > 0)
        {
            // The part is already whole (or longer than the file): the checksum decides.
            return;
        }
        response.EnsureSuccessStatusCode();
        bool resumed = response.StatusCode == HttpStatusCode.PartialContent && response.Content.Headers.ContentRange?.From == have;
        if (!resumed) have = 0;
        long? rest = response.Content.Headers.ContentLength;
        long total = rest is { } r ? have + r : -1;
        if (total > MaxModelBytes) throw new InvalidDataException($"the server offers {total / 1048576} MB, more than any Whisper model");
        Log.Info($"[WhisperDownload] fetching {name} from {url.GetLeftPart(UriPartial.Path)}" + (resumed ? $", resuming at {Mb(have)} MB" : ""));
        await using var body = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
        await using var file = new FileStream(part, resumed ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
        var buf = new byte[1 << 16];
        var since = Stopwatch.StartNew();
        long done = have;
        while (true)
        {
            // Each read gets the whole time-out again: a slow line is fine, a silent one is not.
            limit.CancelAfter(timeout);
            int n = await body.ReadAsync(buf, limit.Token).ConfigureAwait(false);
            if (n == 0) break;
            await file.WriteAsync(buf.AsMemory(0, n), cancel).ConfigureAwait(false);
            done += n;
            if (done > MaxModelBytes) throw new InvalidDataException("the server sends more than any Whisper model holds");
            if (since.Elapsed >= ProgressEvery)
            {
                since.Restart();
                Log.Info(total > 0
                    ? $"[WhisperDownload] {name}: {Mb(done)} of {Mb(total)} MB ({100.0 * done / total:0}%)"
                    : $"[WhisperDownload] {name}: {Mb(done)} MB");
            }
        }
        if (total > 0 && done < total) throw new IOException($"the connection closed at {Mb(done)} of {Mb(total)} MB");
    }

    private static string Mb(long bytes) => (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture);

    private static bool IsSha256(string hex) => hex.Length == 64 && hex.All(Uri.IsHexDigit);

    private static async Task<string> Sha256Async(string path, CancellationToken cancel)
    {
        await using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 20, useAsync: true);
        return Convert.ToHexStringLower(await SHA256.HashDataAsync(f, cancel).ConfigureAwait(false));
    }
}
