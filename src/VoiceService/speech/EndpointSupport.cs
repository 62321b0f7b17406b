using System.Net;
using System.Net.Http.Headers;
using VoiceClient.Engine;

namespace VoiceService;

/// <summary>What the OpenAI-compatible endpoints (chat, transcription, speech) share: the key and the words for a failure.</summary>
internal static class EndpointSupport
{
    private const int MaxKeyBytes = 4096;

    /// <summary>
    /// The API key from <paramref name="file"/> (first line) or else the environment variable; null for none.
    /// A file that cannot be read is one warning naming the file, never its content.
    /// </summary>
    public static string? ReadKey(string? file, string? variable, string tag)
    {
        if (!string.IsNullOrWhiteSpace(file))
        {
            try
            {
                var info = new FileInfo(file);
                if (info.Length > MaxKeyBytes) Log.Warning($"[{tag}] API key file {file} is too large to be a key; not used");
                else
                {
                    string key = File.ReadAllText(file).Split('\n')[0].Trim();
                    if (key.Length > 0) return key;
                    Log.Warning($"[{tag}] API key file {file} is empty");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Warning($"[{tag}] API key file {file} cannot be read: {e.GetType().Name}");
            }
        }
        if (string.IsNullOrWhiteSpace(variable)) return null;
        string? env = Environment.GetEnvironmentVariable(variable);
        return string.IsNullOrWhiteSpace(env) ? null : env.Trim();
    }

    public static HttpClient Client(string? key, HttpMessageHandler? handler)
    {
        // The time-out is per call (a linked token), so one slow answer does not need a new client.
        var http = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        http.Timeout = Timeout.InfiniteTimeSpan;
        if (!string.IsNullOrEmpty(key)) http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", key);
        return http;
    }

    /// <summary>A status that is not success, in a few words for a log line.</summary>
    public static string Status(HttpStatusCode code) => (int)code switch
    {
        401 or 403 => $"refused the API key ({(int)code})",
        404 => "has no such path (404)",
        429 => "is rate-limited (429)",
        >= 500 => $"failed ({(int)code})",
        _ => $"answered {(int)code}",
    };

    /// <summary>Why a call failed, in a few words (no URL query, no header, no key).</summary>
    public static string Failure(Exception e, TimeSpan timeout) => e switch
    {
        OperationCanceledException or TimeoutException => $"did not answer within {timeout.TotalSeconds:0.#} s",
        HttpRequestException h when h.StatusCode is { } code => Status(code),
        HttpRequestException h => "is unreachable (" + (h.InnerException?.Message ?? h.Message) + ")",
        _ => "failed (" + e.GetType().Name + ": " + e.Message + ")",
    };
}
