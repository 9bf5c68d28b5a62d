using System.Globalization;

namespace Warhold.Wire;

/// <summary>
/// A server's host and TCP port as settings and command lines give them: "host:port", "[v6 address]:port", and
/// lists of these separated by commas or blanks.
/// </summary>
public sealed record ServerEndpoint(string Host, int Port)
{
    public override string ToString() => Host.Contains(':') ? $"[{Host}]:{Port}" : $"{Host}:{Port}";

    public static bool TryParse(string text, out ServerEndpoint endpoint, out string error)
    {
        endpoint = new ServerEndpoint("", 0);
        string s = text.Trim();
        string host, port;
        if (s.StartsWith('['))
        {
            int close = s.IndexOf(']');
            if (close < 0 || close + 1 >= s.Length || s[close + 1] != ':')
            {
                error = $"'{text}' is not [address]:port";
                return false;
            }
            host = s[1..close];
            port = s[(close + 2)..];
        }
        else
        {
            int colon = s.LastIndexOf(':');
            if (colon <= 0 || s.IndexOf(':') != colon)
            {
                error = $"'{text}' is not host:port";
                return false;
            }
            host = s[..colon];
            port = s[(colon + 1)..];
        }
        if (host.Length == 0 || !int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out int number) || number is < 1 or > 65535)
        {
            error = $"'{text}' needs a host and a port from 1 to 65535";
            return false;
        }
        endpoint = new ServerEndpoint(host, number);
        error = "";
        return true;
    }

    /// <summary>A list of endpoints; the whole list is refused when one entry is bad, naming it.</summary>
    public static bool TryParseList(string text, out IReadOnlyList<ServerEndpoint> endpoints, out string error)
    {
        var list = new List<ServerEndpoint>();
        endpoints = list;
        foreach (string part in text.Split([',', ' ', '\t', '\n'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (!TryParse(part, out var endpoint, out error))
            {
                endpoints = [];
                return false;
            }
            list.Add(endpoint);
        }
        error = "";
        return true;
    }
}
