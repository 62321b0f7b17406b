/*
 * Turns an in-memory value into JSON text by recursion over one StringBuilder. Serialize starts at
 * depth zero; Write picks a form by runtime type and hands containers to WriteObject, WriteArray
 * or WriteNode, which call Write again one level deeper for their children. JsonElement values and
 * scalar nodes are first turned into plain values by JsonRead and then pass through Write again.
 * There is no shared state, so the caller's builder is the only thing changed.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace VoiceClient.Network;

/// <summary>
/// The JSON writer for everything sent to the service: compact, members in insertion order,
/// strings with only backslash, quote, line feed and carriage return escaped (plus the other
/// control characters, which JSON does not allow raw), non-ASCII written as is, integers in decimal,
/// floating-point numbers in their shortest round-trip form.
/// </summary>
public static class CompactJson
{
    /// <summary>Deeper structures (only possible through a cycle) are cut off and written as null.</summary>
    public const int MaxDepth = 256;

    public static string Serialize(object? value)
    {
        var sb = new StringBuilder(64);
        Write(sb, value, 0);
        return sb.ToString();
    }

    public static void Write(StringBuilder sb, object? value, int depth = 0)
    {
        // Containers at depths 0 to 256 are written; a value at depth 257 becomes null. This is
        // what ends the recursion when a list contains itself, and the brackets still close
        // properly.
        if (depth > MaxDepth) { sb.Append("null"); return; }
        // Case order matters. A string is also an IEnumerable, and so are dictionaries and JSON
        // arrays, so each specific case must stay above the general one or text would come out as
        // an array of characters.
        switch (value)
        {
            case null:
                sb.Append("null");
                return;
            case string s:
                WriteString(sb, s);
                return;
            case bool b:
                sb.Append(b ? "true" : "false");
                return;
            case char c:
                WriteString(sb, c.ToString());
                return;
            case sbyte or byte or short or ushort or int or uint or long or ulong:
                sb.Append(Convert.ToString(value, CultureInfo.InvariantCulture));
                return;
            case double d:
                WriteDouble(sb, d);
                return;
            // Kept apart from double because widening changes the shortest form: 0.1f gives 0.1
            // here, but 0.10000000149011612 as a double.
            case float f:
                if (float.IsFinite(f)) sb.Append(f.ToString("R", CultureInfo.InvariantCulture));
                else sb.Append("null");
                return;
            case decimal m:
                sb.Append(m.ToString(CultureInfo.InvariantCulture));
                return;
            case JsonElement element:
                WriteElement(sb, element, depth);
                return;
            case JsonNode node:
                WriteNode(sb, node, depth);
                return;
            case IDictionary dict:
                WriteObject(sb, dict, depth);
                return;
            case IEnumerable list:
                WriteArray(sb, list, depth);
                return;
            // Types without a JSON form, such as Guid or an enum, become quoted invariant text.
            default:
                WriteString(sb, Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");
                return;
        }
    }

    /// <summary>
    /// Copies unescaped runs in one append and breaks only at a character needing an escape. For
    /// a"b it appends a, then the escaped quote, then b as the final run. The string must not be
    /// null.
    /// </summary>
    public static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        int runStart = 0;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c >= 0x20 && c != '"' && c != '\\') continue;
            sb.Append(s, runStart, i - runStart);
            runStart = i + 1;
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default: sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)); break;
            }
        }
        sb.Append(s, runStart, s.Length - runStart);
        sb.Append('"');
    }

    private static void WriteDouble(StringBuilder sb, double d)
    {
        // JSON has no NaN or infinity.
        if (double.IsFinite(d)) sb.Append(d.ToString("R", CultureInfo.InvariantCulture));
        else sb.Append("null");
    }

    /// <summary>
    /// Relies on the non-generic IDictionary enumerator, which yields DictionaryEntry. Keys become
    /// invariant text, so keys 1 and "1" in one dictionary would give the same member name twice.
    /// </summary>
    private static void WriteObject(StringBuilder sb, IDictionary dict, int depth)
    {
        sb.Append('{');
        bool first = true;
        foreach (DictionaryEntry entry in dict)
        {
            if (!first) sb.Append(',');
            first = false;
            WriteString(sb, Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "");
            sb.Append(':');
            Write(sb, entry.Value, depth + 1);
        }
        sb.Append('}');
    }

    private static void WriteArray(StringBuilder sb, IEnumerable list, int depth)
    {
        sb.Append('[');
        bool first = true;
        foreach (object? item in list)
        {
            if (!first) sb.Append(',');
            first = false;
            Write(sb, item, depth + 1);
        }
        sb.Append(']');
    }

    /// <summary>
    /// Objects and arrays are walked in place, so the depth limit of Write applies to their
    /// children.
    /// </summary>
    private static void WriteNode(StringBuilder sb, JsonNode node, int depth)
    {
        switch (node)
        {
            case JsonObject obj:
                sb.Append('{');
                bool first = true;
                foreach (var pair in obj)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    WriteString(sb, pair.Key);
                    sb.Append(':');
                    Write(sb, pair.Value, depth + 1);
                }
                sb.Append('}');
                return;
            case JsonArray array:
                WriteArray(sb, array, depth);
                return;
            default:
                // Depth stays the same because this is the same value in another form. FromNode
                // returns plain values or null, not a node, so the call cannot loop back here.
                Write(sb, JsonRead.FromNode(node), depth);
                return;
        }
    }

    /// <summary>
    /// Converts the whole element tree before writing, so number spelling is not kept: 1.50 comes
    /// out as 1.5.
    /// </summary>
    private static void WriteElement(StringBuilder sb, JsonElement element, int depth) =>
        Write(sb, JsonRead.FromElement(element), depth);
}
