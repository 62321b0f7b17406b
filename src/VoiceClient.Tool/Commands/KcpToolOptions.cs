using System.Globalization;
using System.Net;
using System.Net.Sockets;
using VoiceClient.Network;

namespace VoiceClient.Tool.Commands;

/// <summary>Option parsing shared by the transport commands: HOST:PORT, conversation ids, loss.</summary>
public static class KcpToolOptions
{
    /// <summary>Splits "host:port" or "[v6]:port"; false with a reason on bad input.</summary>
    public static bool TryParseHostPort(string? text, out string host, out int port, out string error)
    {
        host = "";
        port = 0;
        error = "";
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "missing HOST:PORT";
            return false;
        }
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1)
        {
            error = $"'{text}' is not HOST:PORT";
            return false;
        }
        host = text[..colon];
        if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1];
        if (!int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
        {
            error = $"bad port in '{text}'";
            return false;
        }
        return true;
    }

    /// <summary>The first IPv4 address of a host (a literal address is itself), else its first address.</summary>
    public static IPAddress Resolve(string host)
    {
        if (IPAddress.TryParse(host, out var literal)) return literal;
        var all = Dns.GetHostAddresses(host);
        return all.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork)
            ?? all.FirstOrDefault()
            ?? throw new InvalidOperationException("Cannot resolve host: " + host);
    }

    /// <summary>Decimal or 0x-prefixed hexadecimal unsigned 32-bit number.</summary>
    public static bool TryParseConv(string? text, out uint conv)
    {
        conv = 0;
        if (text == null) return false;
        return text.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            ? uint.TryParse(text[2..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out conv)
            : uint.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out conv);
    }

    /// <summary>The --loss option: absent means none; a value outside 0 … 1 is an error.</summary>
    public static bool TryParseLoss(ToolArgs args, out DatagramLoss? loss, out string error)
    {
        loss = null;
        error = "";
        if (!args.Has("loss")) return true;
        if (!args.TryGetDouble("loss", out double p) || double.IsNaN(p) || p < 0 || p > 1)
        {
            error = "--loss must be a probability between 0 and 1";
            return false;
        }
        if (p > 0) loss = new DatagramLoss(p);
        return true;
    }
}
