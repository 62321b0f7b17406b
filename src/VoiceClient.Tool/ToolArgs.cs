/*
 * Splits command-line words into options and positional words, and reads numbers and secret files
 * for the commands. Parse fills one instance; the getters then look options up by exact,
 * case-sensitive name without the leading dashes. A repeated option keeps its last value.
 */
namespace VoiceClient.Tool;

/// <summary>"--name value" options, "--flag" switches and positional words.</summary>
public sealed class ToolArgs
{
    private readonly Dictionary<string, string?> options = new(StringComparer.Ordinal);
    public List<string> Positional { get; } = new();

    public static ToolArgs Parse(IEnumerable<string> args, IReadOnlySet<string>? flags = null)
    {
        var result = new ToolArgs();
        var list = args.ToList();
        for (int i = 0; i < list.Count; i++)
        {
            string a = list[i];
            if (a.StartsWith("--", StringComparison.Ordinal) && a.Length > 2)
            {
                string name = a[2..];
                int eq = name.IndexOf('=');
                // Splits at the first '=', so "--url=a=b" gives url the value "a=b", and "--name="
                // gives an empty string rather than null.
                if (eq >= 0) { result.options[name[..eq]] = name[(eq + 1)..]; continue; }
                // A name is a switch when it is listed in flags, comes last, or is followed by
                // another "--" word. Otherwise it takes the next word: "--rate -5" stores "-5", as
                // a single dash does not start an option.
                bool isFlag = flags?.Contains(name) == true || i + 1 >= list.Count || list[i + 1].StartsWith("--", StringComparison.Ordinal);
                if (isFlag) result.options[name] = null;
                else result.options[name] = list[++i];
            }
            else result.Positional.Add(a);
        }
        return result;
    }

    public bool Has(string name) => options.ContainsKey(name);
    public string? Get(string name) => options.TryGetValue(name, out var v) ? v : null;
    /// <summary>
    /// A switch, stored with null, gives the fallback too; Has tells it from a missing option.
    /// </summary>
    public string Get(string name, string fallback) => options.TryGetValue(name, out var v) && v != null ? v : fallback;

    public bool TryGetInt(string name, out int value)
    {
        // A missing, valueless or malformed number returns false and leaves value at 0.
        value = 0;
        return options.TryGetValue(name, out var v) && int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out value);
    }

    public bool TryGetDouble(string name, out double value)
    {
        value = 0;
        return options.TryGetValue(name, out var v) && double.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out value);
    }

    public const int MaxSecretFileBytes = VoiceClient.Network.SecretFile.MaxBytes;

    /// <summary>Reads a secret file's text with the trailing newline removed; IOException when it is too large.</summary>
    public static string ReadSecretFile(string path) => VoiceClient.Network.SecretFile.Read(path);
}
