/*
 * Turns a sentence into 16 kHz samples by posting it to a remote endpoint, with an injected local
 * function as the fallback. Synthesize blocks its caller while FetchAsync sends the request and
 * decodes the reply under a time limit. Samples are returned and the caller's own cancellation is
 * rethrown; other failures of the fetch are logged and answered by the local voice. Such a failure
 * also sets restUntil, which all callers share, and until that moment they go straight to the
 * local voice.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using VoiceClient.Engine;

namespace VoiceService;

/// <summary>
/// Speech from an OpenAI-compatible speech endpoint ("/audio/speech"), one sentence per call as the brain
/// streams them, as WAV or raw 16-bit PCM, resampled to 16 kHz. A failure (unreachable, slow, refused,
/// audio that does not decode) is one warning and the local voice for that sentence; after one the
/// endpoint rests for <see cref="RestAfterFailure"/>, so a dead endpoint does not hold up every sentence.
/// Thread-safe.
/// </summary>
public sealed class SpeechEndpointSynthesizer : ISpeechSynthesizer, IDisposable
{
    public static readonly TimeSpan RestAfterFailure = TimeSpan.FromSeconds(30);
    /// <summary>
    /// 16 &lt;&lt; 20 is 16,777,216 bytes, about 349 seconds of 16-bit mono sound at 24000 Hz.
    /// </summary>
    private const int MaxAudioBytes = 16 << 20;
    private readonly HttpClient http;
    private readonly Uri url;
    private readonly string model, female, male, format;
    private readonly int pcmRate;
    private readonly TimeSpan timeout;
    private readonly Func<string, string, CancellationToken, short[]> local;
    /// <summary>
    /// A Stopwatch timestamp, so changes to the system clock do not shift it. It starts at zero,
    /// which lets the first call through.
    /// </summary>
    private long restUntil;

    public string Endpoint { get; }
    public IReadOnlyList<string> Voices { get; }

    public SpeechEndpointSynthesizer(ServiceOptions o, string? apiKey, Func<string, string, CancellationToken, short[]> local, HttpMessageHandler? handler = null)
    {
        // Trailing slashes go, so the joined address has a single one before "audio". The option
        // must not be null here.
        Endpoint = o.SpeechEndpoint!.TrimEnd('/');
        url = new Uri(Endpoint + "/audio/speech");
        model = o.SpeechModel;
        female = o.SpeechVoice;
        male = o.SpeechVoiceMale;
        // Anything but "pcm" becomes "wav", so the later checks have two cases to tell apart.
        format = o.SpeechFormat.Equals("pcm", StringComparison.OrdinalIgnoreCase) ? "pcm" : "wav";
        // Used for raw PCM only, which carries no rate of its own. A rate outside 8000 to 96000 is
        // replaced: 4000 becomes 24000.
        pcmRate = o.SpeechPcmRate is >= 8000 and <= 96000 ? o.SpeechPcmRate : 24000;
        timeout = o.EndpointTimeout > TimeSpan.Zero ? o.EndpointTimeout : TimeSpan.FromSeconds(20);
        this.local = local;
        Voices = new[] { female, male };
        http = EndpointSupport.Client(apiKey, handler);
    }

    public short[] Synthesize(string text, string voice, CancellationToken cancel)
    {
        if (Stopwatch.GetTimestamp() < Interlocked.Read(ref restUntil)) return local(text, voice, cancel);
        // Ends on the caller's cancellation or on the timeout. The filter on the first catch tells
        // them apart: a timeout leaves cancel unset and so counts as an endpoint failure.
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(timeout);
        string why;
        try
        {
            var pcm = FetchAsync(text, voice.Contains("xiaobai", StringComparison.Ordinal) ? male : female, limit.Token).GetAwaiter().GetResult();
            // No samples counts as a failure too, so the sentence is still spoken locally.
            if (pcm.Length > 0) return pcm;
            why = "sent audio that does not decode as " + (format == "wav" ? "16-bit WAV" : "16-bit PCM");
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested) { throw; }
        catch (InvalidDataException e) { why = e.Message; }
        catch (Exception e) { why = EndpointSupport.Failure(e, timeout); }
        // Seconds become Stopwatch ticks: at 10,000,000 ticks a second, 30 s adds 300,000,000.
        Interlocked.Exchange(ref restUntil, Stopwatch.GetTimestamp() + (long)(RestAfterFailure.TotalSeconds * Stopwatch.Frequency));
        Log.Warning($"[SpeechEndpoint] speech endpoint {Endpoint} {why}; the local voice speaks for {RestAfterFailure.TotalSeconds:0} s");
        return local(text, voice, cancel);
    }

    private async Task<short[]> FetchAsync(string text, string voice, CancellationToken ct)
    {
        var body = new JsonObject { ["model"] = model, ["input"] = text, ["voice"] = voice, ["response_format"] = format };
        using var content = new StringContent(ServiceJson.Write(body), Encoding.UTF8, "application/json");
        using var response = await http.PostAsync(url, content, ct).ConfigureAwait(false);
        // Synthesize puts the message of an InvalidDataException into its warning as it stands, so
        // the status text must read on after the endpoint's address.
        if (!response.IsSuccessStatusCode) throw new InvalidDataException(EndpointSupport.Status(response.StatusCode));
        var bytes = await TranscriptionEndpointRecognizer.ReadBoundedAsync(response.Content, MaxAudioBytes, ct).ConfigureAwait(false);
        if (format == "wav") return EspeakSynthesizer.WavTo16k(bytes);
        if (bytes.Length < 2) return Array.Empty<short>();
        // An odd last byte is dropped: 5 bytes give 2 samples, read from offsets 0 and 2.
        var src = new short[bytes.Length / 2];
        for (int i = 0; i < src.Length; i++) src[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(2 * i));
        return EspeakSynthesizer.Resample(src, pcmRate, 16000);
    }

    public void Dispose() => http.Dispose();
}
