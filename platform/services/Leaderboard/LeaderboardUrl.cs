using System.Globalization;
using System.Text;

namespace RarUvud.Services;

/// <summary>One server of a class board: a host name or address and its port.</summary>
public readonly record struct LeaderboardNode(string Host, int Port)
{
    /// <summary>Host and port as they are logged and shown.</summary>
    public override string ToString() => (Host.Contains(':') ? $"[{Host}]" : Host) + ":" + Port.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// Where a class board lives: <c>redis://[:password@]host[:port][,host[:port]...][/db][?class=NAME]</c>, or
/// <c>rediss://</c> for TLS. Several hosts name nodes of one Redis Cluster (any one of them is enough: the
/// others are found from it). The password may hold any character written as %XX (a '@', '/' or '%' must
/// be). Nothing else is taken: no user name, fragment, query other than the class, or path other than the
/// database number.
/// </summary>
/// <param name="Host">The first node's host.</param>
/// <param name="Port">The first node's port.</param>
public sealed record LeaderboardUrl(string Host, int Port, string? Password, int Database, bool Tls)
{
    public const int DefaultPort = 6379;

    readonly IReadOnlyList<LeaderboardNode>? _nodes;

    /// <summary>Every node the address names, the first being <see cref="Host"/> and <see cref="Port"/>.</summary>
    public IReadOnlyList<LeaderboardNode> Nodes
    {
        get => _nodes ?? [new LeaderboardNode(Host, Port)];
        init => _nodes = value is { Count: > 0 } ? value : null;
    }

    /// <summary>
    /// The class as the address or the settings give it, unchecked (see <see cref="LeaderboardClass"/>);
    /// null for none, which is the class <see cref="LeaderboardClass.Default"/>.
    /// </summary>
    public string? Class { get; init; }

    /// <summary>The nodes as they may be logged and shown: never the password.</summary>
    public string Where => string.Join(",", Nodes);

    /// <summary>The URL with the password masked, for the log.</summary>
    public string Masked => (Tls ? "rediss://" : "redis://") + (Password == null ? "" : ":***@") + Where
        + (Database == 0 ? "" : "/" + Database.ToString(CultureInfo.InvariantCulture))
        + (Class == null ? "" : "?class=" + Uri.EscapeDataString(Class));

    /// <summary>The masked URL; a record would otherwise print the password.</summary>
    public override string ToString() => Masked;

    /// <summary>Reads <paramref name="text"/>; null and a reason (which never holds the password) when it is not one of the forms above.</summary>
    public static LeaderboardUrl? Parse(string? text, out string problem)
    {
        problem = "";
        var url = (text ?? "").Trim();
        bool tls;
        if (url.StartsWith("redis://", StringComparison.OrdinalIgnoreCase))
        {
            tls = false;
            url = url["redis://".Length..];
        }
        else if (url.StartsWith("rediss://", StringComparison.OrdinalIgnoreCase))
        {
            tls = true;
            url = url["rediss://".Length..];
        }
        else
        {
            problem = "it does not start with redis:// or rediss://";
            return null;
        }

        // The password may hold any character but '@'; what follows its last '@' is the rest of the address.
        string? password = null;
        var at = url.LastIndexOf('@');
        if (at >= 0)
        {
            var credentials = url[..at];
            url = url[(at + 1)..];
            if (!credentials.StartsWith(':'))
            {
                problem = "it names a user; write the password alone, as redis://:PASSWORD@host";
                return null;
            }

            password = Unescape(credentials[1..]);
            if (password is null)
            {
                problem = "its password holds a '%' that is not followed by two hex digits";
                return null;
            }

            if (password.Length == 0)
            {
                problem = "its password is empty; leave out ':@' for a server without one";
                return null;
            }
        }

        if (url.Contains('#'))
        {
            problem = "it has a fragment, which a class board takes none of";
            return null;
        }

        string? className = null;
        var question = url.IndexOf('?');
        if (question >= 0)
        {
            var query = url[(question + 1)..];
            url = url[..question];
            if (!TryClass(query, out className, out problem))
                return null;
        }

        var database = 0;
        var slash = url.IndexOf('/');
        if (slash >= 0)
        {
            var db = url[(slash + 1)..];
            url = url[..slash];
            if (db.Length > 0 && !TryNumber(db, 0, 9999, out database))
            {
                problem = $"its database \"{db}\" is not a number from 0 to 9999";
                return null;
            }
        }

        var nodes = new List<LeaderboardNode>();
        foreach (var part in url.Split(','))
        {
            if (part.Length == 0 && url.Contains(','))
            {
                problem = "its list of hosts has an empty place between two commas";
                return null;
            }

            if (TryNode(part, out problem) is not { } node)
                return null;
            nodes.Add(node);
        }

        return new LeaderboardUrl(nodes[0].Host, nodes[0].Port, password, database, tls) { Nodes = nodes, Class = className };
    }

    // "class=NAME" and nothing else; an empty name is none.
    static bool TryClass(string query, out string? className, out string problem)
    {
        className = null;
        problem = "";
        foreach (var pair in query.Split('&'))
        {
            if (pair.Length == 0)
                continue;
            var equals = pair.IndexOf('=');
            var key = equals < 0 ? pair : pair[..equals];
            if (!key.Equals("class", StringComparison.OrdinalIgnoreCase) || equals < 0)
            {
                problem = $"its query names \"{key}\", but a class board's address takes only class=NAME";
                return false;
            }

            var value = Unescape(pair[(equals + 1)..].Replace('+', ' '));
            if (value is null)
            {
                problem = "its class holds a '%' that is not followed by two hex digits";
                return false;
            }

            className = value.Length == 0 ? null : value;
        }

        return true;
    }

    static LeaderboardNode? TryNode(string text, out string problem)
    {
        problem = "";
        string host;
        var portText = "";
        if (text.StartsWith('['))
        {
            var close = text.IndexOf(']');
            if (close < 0)
            {
                problem = "its host opens a '[' that is never closed";
                return null;
            }

            host = text[1..close];
            var rest = text[(close + 1)..];
            if (rest.Length > 0)
            {
                if (!rest.StartsWith(':'))
                {
                    problem = "something other than a port follows its host";
                    return null;
                }

                portText = rest[1..];
            }

            if (host.Length == 0 || !host.All(c => char.IsAsciiHexDigit(c) || c is ':' or '.'))
            {
                problem = "its host in brackets is not an IPv6 address";
                return null;
            }
        }
        else
        {
            var colon = text.IndexOf(':');
            host = colon < 0 ? text : text[..colon];
            if (colon >= 0)
            {
                portText = text[(colon + 1)..];
            }

            if (host.Length == 0)
            {
                problem = "it names no host";
                return null;
            }

            if (!IsHostName(host))
            {
                problem = $"its host \"{host}\" is not a host name or address";
                return null;
            }
        }

        var port = DefaultPort;
        if (portText.Length > 0 || text.EndsWith(':'))
        {
            if (!TryNumber(portText, 1, 65535, out port))
            {
                problem = $"its port \"{portText}\" is not a number from 1 to 65535";
                return null;
            }
        }

        return new LeaderboardNode(host, port);
    }

    // Letters, digits, '-' and '.', in labels that neither start nor end with '-'.
    static bool IsHostName(string host)
    {
        if (host.Length > 253)
        {
            return false;
        }

        foreach (var label in host.Split('.'))
        {
            if (label.Length is 0 or > 63 || label[0] == '-' || label[^1] == '-' || !label.All(c => char.IsAsciiLetterOrDigit(c) || c == '-'))
            {
                return false;
            }
        }

        return true;
    }

    static bool TryNumber(string text, int min, int max, out int value)
    {
        value = 0;
        return text.Length is > 0 and <= 5 && text.All(char.IsAsciiDigit)
            && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
    }

    // %XX escapes as UTF-8 bytes; null when one is broken.
    static string? Unescape(string text)
    {
        if (!text.Contains('%'))
        {
            return text;
        }

        var bytes = new List<byte>(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] != '%')
            {
                bytes.AddRange(Encoding.UTF8.GetBytes(text[i].ToString()));
                continue;
            }

            if (i + 2 >= text.Length || !char.IsAsciiHexDigit(text[i + 1]) || !char.IsAsciiHexDigit(text[i + 2]))
            {
                return null;
            }

            bytes.Add(byte.Parse(text.AsSpan(i + 1, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
            i += 2;
        }

        return Encoding.UTF8.GetString([.. bytes]);
    }
}
