/*
 * Turns one spoken turn into text by way of a remote HTTP service, with a locally made description
 * as the answer when there are no words. Recognize measures the turn with the describing
 * recogniser, wraps the samples with Wav, and blocks on PostAsync, which uploads the form and
 * reads the answer through ReadBoundedAsync. The cleaned text then replaces the description's
 * text. Failures on the way surface as RecognizerFailedException, while the caller's own
 * cancellation passes through unchanged. Calls share the HTTP client and settings fixed at
 * construction.
 */
using System.Buffers.Binary;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Nodes;
using VoiceClient.Engine;

namespace VoiceService;

/// <summary>
/// Recognition by an OpenAI-compatible transcription endpoint ("/audio/transcriptions"): each turn is
/// posted as a 16 kHz WAV in a multipart form and the answer's "text" is the transcript. Turns without
/// speech are never sent. A failure (unreachable, slow, refused, malformed) is one warning and an
/// exception the chain answers with its next recogniser. Thread-safe.
/// </summary>
public sealed class TranscriptionEndpointRecognizer : ISpeechRecognizer, IDisposable
{
    /// <summary>
    /// 1 MiB. A longer answer raises InvalidDataException, which Recognize turns into a
    /// RecognizerFailedException.
    /// </summary>
    private const int MaxAnswerBytes = 1 << 20;
    private readonly HttpClient http;
    private readonly Uri url;
    private readonly string model, language;
    private readonly TimeSpan timeout;
    private readonly DescribingRecognizer describer = new();

    public string Endpoint { get; }

    public TranscriptionEndpointRecognizer(string endpoint, string model, string language, string? apiKey, TimeSpan timeout, HttpMessageHandler? handler = null)
    {
        // Without the trim, a base ending in "/v1/" would give "/v1//audio/transcriptions".
        Endpoint = endpoint.TrimEnd('/');
        url = new Uri(Endpoint + "/audio/transcriptions");
        this.model = string.IsNullOrWhiteSpace(model) ? "whisper-1" : model;
        this.language = language ?? "";
        // Zero or a negative value means 20 seconds, so a request always has a limit.
        this.timeout = timeout > TimeSpan.Zero ? timeout : TimeSpan.FromSeconds(20);
        http = EndpointSupport.Client(apiKey, handler);
    }

    public RecognitionResult Recognize(ReadOnlySpan<short> pcm, CancellationToken cancel)
    {
        // The description comes first: it decides whether to send at all, and its duration, speech
        // and loudness figures stay in the result even when a transcript replaces the text.
        var heard = describer.Recognize(pcm, cancel);
        if (heard.SpeechSeconds < WhisperRecognizer.MinSpeechSeconds) return heard;
        byte[] wav = Wav(pcm);
        // Two reasons to stop share one token; afterwards only the state of cancel tells them
        // apart. If cancel was requested the exception is rethrown, otherwise it was the time
        // limit and counts as an endpoint failure.
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(timeout);
        string text;
        try
        {
            // The span cannot be carried into an async method, hence the WAV copy made above and
            // the blocking wait here.
            text = PostAsync(wav, limit.Token).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested) { throw; }
        catch (Exception e) when (e is not RecognizerFailedException)
        {
            throw new RecognizerFailedException("transcription endpoint " + Endpoint + " " + EndpointSupport.Failure(e, timeout));
        }
        // An answer holding only an annotation such as "[BLANK_AUDIO]" cleans to nothing, so the
        // turn keeps its description.
        text = WhisperRecognizer.Clean(new[] { text });
        return text.Length == 0 ? heard : heard with { Text = text, IsTranscript = true };
    }

    private async Task<string> PostAsync(byte[] wav, CancellationToken ct)
    {
        using var form = new MultipartFormDataContent();
        var file = new ByteArrayContent(wav);
        file.Headers.ContentType = new MediaTypeHeaderValue("audio/wav");
        form.Add(file, "file", "turn.wav");
        form.Add(new StringContent(model), "model");
        form.Add(new StringContent("json"), "response_format");
        // With no language configured the field is left out rather than sent empty.
        if (language.Length > 0) form.Add(new StringContent(language), "language");
        using var response = await http.PostAsync(url, form, ct).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            throw new RecognizerFailedException("transcription endpoint " + Endpoint + " " + EndpointSupport.Status(response.StatusCode));
        var body = await ReadBoundedAsync(response.Content, MaxAnswerBytes, ct).ConfigureAwait(false);
        try
        {
            // An empty "text" is a valid answer and means no words; a missing, null or non-string
            // one, like broken JSON, falls through to the throw below.
            if (JsonNode.Parse(body) is JsonObject o && o["text"] is JsonValue v && v.TryGetValue(out string? t)) return t ?? "";
        }
        catch (JsonException) { }
        throw new RecognizerFailedException("transcription endpoint " + Endpoint + " answered something that is not a transcription");
    }

    /// <summary>A body read up to <paramref name="max"/> bytes; longer ones fail rather than fill memory.</summary>
    internal static async Task<byte[]> ReadBoundedAsync(HttpContent content, int max, CancellationToken ct)
    {
        await using var s = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var ms = new MemoryStream();
        var buf = new byte[16384];
        int n;
        while ((n = await s.ReadAsync(buf, ct).ConfigureAwait(false)) > 0)
        {
            // Checked before the write, so exactly max bytes pass and one more fails.
            if (ms.Length + n > max) throw new InvalidDataException($"the answer is larger than {max / 1024} KiB");
            ms.Write(buf, 0, n);
        }
        return ms.ToArray();
    }

    /// <summary>16-bit mono 16 kHz WAV.</summary>
    internal static byte[] Wav(ReadOnlySpan<short> pcm)
    {
        // A 44-byte header, then two bytes a sample. One second (16000 samples) makes 32044 bytes,
        // with 32036 in the RIFF size, which leaves out its own first 8 bytes, and 32000 in the
        // data size.
        var wav = new byte[44 + pcm.Length * 2];
        var w = wav.AsSpan();
        "RIFF"u8.CopyTo(w);
        BinaryPrimitives.WriteInt32LittleEndian(w[4..], 36 + pcm.Length * 2);
        "WAVEfmt "u8.CopyTo(w[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(w[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(w[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(w[24..], 16000);
        // Bytes per second: 16000 samples of 2 bytes. It must change together with the rate,
        // channel count or sample width.
        BinaryPrimitives.WriteInt32LittleEndian(w[28..], 32000);
        BinaryPrimitives.WriteInt16LittleEndian(w[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(w[34..], 16);
        "data"u8.CopyTo(w[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[40..], pcm.Length * 2);
        for (int i = 0; i < pcm.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(w[(44 + 2 * i)..], pcm[i]);
        return wav;
    }

    /// <summary>
    /// Disposing the client cancels requests still running; their callers get a
    /// RecognizerFailedException unless they had cancelled themselves.
    /// </summary>
    public void Dispose() => http.Dispose();
}

/// <summary>A recogniser could not do this turn; the message is the one log line the chain writes.</summary>
public sealed class RecognizerFailedException : Exception
{
    /// <summary>
    /// No inner exception is kept, so the message has to name the endpoint and the cause by itself.
    /// </summary>
    public RecognizerFailedException(string message) : base(message) { }
}
