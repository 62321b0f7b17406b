using System.Globalization;
using System.Text.RegularExpressions;

namespace VoiceClient.Network;

/// <summary>
/// Masks the bearer values of a session before they reach a log line or a status text: the gateway's
/// session id (the AUDP cookie derives from it) and the cookie itself, which authenticates every AUDP
/// datagram. A short prefix stays, so lines of one session can still be matched up.
/// </summary>
public static partial class SecretMask
{
    // A "session" member with a string value (escapes included) or a bare number.
    [GeneratedRegex("(\"session\"\\s*:\\s*)(?:\"((?:[^\"\\\\]|\\\\.)*)\"|(-?[0-9][0-9.eE+-]*))")]
    private static partial Regex SessionMember();

    /// <summary>The text with the value of every "session" member masked.</summary>
    public static string Session(string text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        return SessionMember().Replace(text, m => m.Groups[2].Success
            ? m.Groups[1].Value + "\"" + Value(m.Groups[2].Value) + "\""
            : m.Groups[1].Value + Value(m.Groups[3].Value));
    }

    /// <summary>At most the first four characters, then "***".</summary>
    public static string Value(string value) => value.Length <= 4 ? value : value[..4] + "***";

    /// <summary>"0x" and the cookie's first two hex digits: a 32-bit key keeps no more than 8 bits in the log.</summary>
    public static string Cookie(int cookie) => "0x" + cookie.ToString("X8", CultureInfo.InvariantCulture)[..2] + "***";
}
