using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace VoiceService;

/// <summary>
/// The one parser for JSON from outside. Beyond well-formed JSON it requires valid UTF-8, texts without
/// unpaired surrogates (also as \u escapes), no name twice in one object, a bounded depth and a bounded
/// number of values; anything else is rejected with a short reason instead of an exception later, when a
/// member is read.
/// </summary>
internal static class StrictJson
{
    public const int MaxDepth = 32;
    /// <summary>Values (members and array elements) in one document.</summary>
    public const int MaxValues = 4096;
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = MaxDepth };
    private static readonly UTF8Encoding Utf8Strict = new(false, true);

    public static JsonObject? ParseObject(string text, out string problem)
    {
        byte[] bytes;
        try { bytes = Utf8Strict.GetBytes(text); }
        catch (EncoderFallbackException) { problem = "unpaired surrogate"; return null; }
        return ParseObject(bytes, out problem);
    }

    public static JsonObject? ParseObject(ReadOnlySpan<byte> utf8, out string problem)
    {
        if (!Check(utf8, out problem)) return null;
        try
        {
            if (JsonNode.Parse(utf8, null, Options) is JsonObject o) return o;
            problem = "not a JSON object";
        }
        catch (JsonException) { problem = "malformed JSON"; }
        catch (ArgumentException) { problem = "malformed JSON"; }
        catch (InvalidOperationException) { problem = "malformed JSON"; }
        return null;
    }

    /// <summary>True when the text is one valid JSON document within the limits above.</summary>
    public static bool Check(ReadOnlySpan<byte> utf8, out string problem)
    {
        problem = "";
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..];
        if (!System.Text.Unicode.Utf8.IsValid(utf8)) { problem = "invalid UTF-8"; return false; }
        var names = new Stack<HashSet<string>?>();
        int values = 0;
        try
        {
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = MaxDepth });
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject: names.Push(new HashSet<string>(StringComparer.Ordinal)); break;
                    case JsonTokenType.StartArray: names.Push(null); break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray: names.Pop(); break;
                    case JsonTokenType.PropertyName:
                        // GetString throws for an escaped unpaired surrogate.
                        string name = reader.GetString()!;
                        if (names.Peek() is { } set && !set.Add(name)) { problem = "duplicate key"; return false; }
                        break;
                    case JsonTokenType.String:
                        if (reader.ValueIsEscaped) reader.GetString();
                        break;
                }
                if (reader.TokenType is not (JsonTokenType.PropertyName or JsonTokenType.EndObject or JsonTokenType.EndArray) && ++values > MaxValues)
                {
                    problem = "too many values";
                    return false;
                }
            }
            return true;
        }
        catch (JsonException) { problem = "malformed JSON"; }
        catch (InvalidOperationException) { problem = "unpaired surrogate"; }
        return false;
    }
}
