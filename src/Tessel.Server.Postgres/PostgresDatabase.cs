/*
 * Turns the text of the db setting into a connection string for the Npgsql client library and
 * opens the game store on it. Parse looks at the scheme and picks a reader: FromUri cuts an
 * address apart by hand, FromKeywords leaves the work to the library's own parser. Both fill the
 * same builder type, so what follows does not depend on the form given: the target carries the
 * builder's connection string and a description that leaves the password out. Open then needs only
 * that connection string. Text that a reader refuses ends in a FormatException.
 */
using System.Globalization;
using System.Text;
using Npgsql;

namespace Tessel.Server.Storage;

/// <summary>
/// PostgreSQL for the standalone server: reads the "db" setting's address or keyword form and opens the store.
/// </summary>
public sealed class PostgresDatabase : IDatabaseDriver
{
    /// <summary>
    /// The constructor is private, so this is the only instance; it holds no state of its own, and
    /// Parse hands it to each target as the driver to open it with.
    /// </summary>
    public static readonly PostgresDatabase Driver = new();

    /// <summary>
    /// Address option names and the Npgsql keywords they set, looked up without regard to case.
    /// FromUri has a fallback for names that are not listed, so this is no list of permitted
    /// options.
    /// </summary>
    private static readonly Dictionary<string, string> UriOptions = new(StringComparer.OrdinalIgnoreCase)
    {
        ["sslmode"] = "SSL Mode",
        ["application_name"] = "Application Name",
        ["connect_timeout"] = "Timeout",
        ["target_session_attrs"] = "Target Session Attributes",
        ["passfile"] = "Passfile",
        ["options"] = "Options",
        ["sslrootcert"] = "Root Certificate",
        ["sslcert"] = "SSL Certificate",
        ["sslkey"] = "SSL Key",
    };

    private PostgresDatabase()
    {
    }

    public DatabaseTarget Parse(string text)
    {
        // Only the scheme decides the form. Anything that does not start with one of these two,
        // whatever its case, is read as keywords.
        bool address = text.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) || text.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase);
        NpgsqlConnectionStringBuilder b = address ? FromUri(text) : FromKeywords(text);
        return DatabaseTarget.External(b.ConnectionString, Describe(b), this);
    }

    public IGameStore Open(DatabaseTarget target, StoreDeadlines deadlines) => new PostgresGameStore(target.Connection!, deadlines);

    /// <summary>The connection of a target this driver read.</summary>
    public static NpgsqlConnectionStringBuilder Connection(DatabaseTarget target) => new(target.Connection);

    private static string Describe(NpgsqlConnectionStringBuilder pg)
    {
        string user = string.IsNullOrEmpty(pg.Username) ? "" : pg.Username + "@";
        // With several hosts each one carries its own port inside Host, as in "db1:5433,db2", so
        // the single Port would mislead and is left out.
        string port = pg.Host?.Contains(',', StringComparison.Ordinal) == true ? "" : ":" + pg.Port.ToString(CultureInfo.InvariantCulture);
        return string.Create(CultureInfo.InvariantCulture, $"PostgreSQL {user}{pg.Host}{port}/{pg.Database} (pool of at most {pg.MaxPoolSize})");
    }

    /// <summary>
    /// The keyword form. A text the client library cannot read, or one without a host, is refused: such a text is
    /// never a file name, and the refusal names no part of it, since it may hold a password.
    /// </summary>
    private static NpgsqlConnectionStringBuilder FromKeywords(string text)
    {
        NpgsqlConnectionStringBuilder b;
        try
        {
            b = new NpgsqlConnectionStringBuilder(text);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidCastException or KeyNotFoundException or OverflowException)
        {
            // The caught exception is not attached, as its message could repeat a piece of the
            // text.
            throw new FormatException("the db setting has \"=\" or \";\" but is neither a PostgreSQL address nor a valid PostgreSQL keyword string");
        }
        if (string.IsNullOrWhiteSpace(b.Host))
        {
            throw new FormatException("the db setting is a PostgreSQL keyword string without a Host");
        }
        return b;
    }

    /// <summary>postgres://[user[:password]@][host[:port][,host[:port]…]][/database][?option=value&amp;…], each part percent-decoded.</summary>
    private static NpgsqlConnectionStringBuilder FromUri(string uri)
    {
        // The parts are cut off in a fixed order, query, then database, then user info, so that a
        // "/" or "@" inside an option value cannot be taken for a separator. Each part is decoded
        // only after its cut: "ann:p%40ss@db1" still splits at the real "@". A "/" or "?" in a
        // password must therefore be written as %2F or %3F.
        string rest = uri[(uri.IndexOf("://", StringComparison.Ordinal) + 3)..];
        string query = "";
        int q = rest.IndexOf('?', StringComparison.Ordinal);
        if (q >= 0)
        {
            query = rest[(q + 1)..];
            rest = rest[..q];
        }
        string database = "";
        int slash = rest.IndexOf('/', StringComparison.Ordinal);
        if (slash >= 0)
        {
            database = Decode(rest[(slash + 1)..]);
            rest = rest[..slash];
        }
        var b = new NpgsqlConnectionStringBuilder();
        // The last "@" ends the user info, so "ann:p@ss@db1" gives the user info "ann:p@ss" and
        // the host "db1".
        int at = rest.LastIndexOf('@');
        if (at >= 0)
        {
            string userInfo = rest[..at];
            rest = rest[(at + 1)..];
            // The first colon ends the user name; later ones belong to the password. Without a
            // colon no password is set at all, which differs from an empty one.
            int colon = userInfo.IndexOf(':', StringComparison.Ordinal);
            b.Username = Decode(colon >= 0 ? userInfo[..colon] : userInfo);
            if (colon >= 0)
            {
                b.Password = Decode(userInfo[(colon + 1)..]);
            }
        }
        string[] hosts = rest.Length == 0 ? [] : rest.Split(',');
        if (hosts.Length == 1)
        {
            (string host, int? port) = HostAndPort(hosts[0]);
            b.Host = host;
            if (port is not null)
            {
                b.Port = port.Value;
            }
        }
        else if (hosts.Length > 1)
        {
            var list = new StringBuilder();
            foreach (string h in hosts)
            {
                (string host, int? port) = HostAndPort(h);
                // HostAndPort strips the brackets of an IPv6 address. They are put back here, or
                // the address's own colons would run into the port: "[::1]:5433,db2" comes out
                // unchanged.
                list.Append(list.Length > 0 ? "," : "").Append(host.Contains(':', StringComparison.Ordinal) ? "[" + host + "]" : host);
                if (port is not null)
                {
                    list.Append(':').Append(port.Value.ToString(CultureInfo.InvariantCulture));
                }
            }
            b.Host = list.ToString();
        }
        else
        {
            b.Host = "localhost";
        }
        if (database.Length > 0)
        {
            b.Database = database;
        }
        // Options are applied last, so one that names a setting already filled from the address
        // replaces it, and of two equal options the later wins.
        foreach (string pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=', StringComparison.Ordinal);
            string key = Decode(eq >= 0 ? pair[..eq] : pair);
            string value = eq >= 0 ? Decode(pair[(eq + 1)..]) : "";
            // An unlisted name such as max_pool_size becomes "max pool size"; the builder refuses
            // it below if it knows no such keyword.
            string keyword = UriOptions.GetValueOrDefault(key) ?? key.Replace('_', ' ');
            try
            {
                b[keyword] = value;
            }
            catch (Exception e) when (e is ArgumentException or FormatException or InvalidCastException or KeyNotFoundException)
            {
                throw new FormatException($"the database address has an option that cannot be used: {key}", e);
            }
        }
        return b;
    }

    /// <summary>
    /// Splits one host entry and decodes the host afterwards, so an escaped colon does not count as
    /// a separator. A null port means none was given, and the caller then leaves the library's
    /// default in place.
    /// </summary>
    private static (string Host, int? Port) HostAndPort(string part)
    {
        string host = part;
        string? port = null;
        if (part.StartsWith('['))
        {
            // For "[::1]:5433" the bracket closes at index 4, the host is "::1" and the port text
            // starts at index 6.
            int close = part.IndexOf(']', StringComparison.Ordinal);
            if (close < 0)
            {
                throw new FormatException("the database address has a broken host");
            }
            host = part[1..close];
            if (close + 1 < part.Length && part[close + 1] == ':')
            {
                port = part[(close + 2)..];
            }
        }
        else
        {
            int colon = part.LastIndexOf(':');
            if (colon >= 0)
            {
                host = part[..colon];
                port = part[(colon + 1)..];
            }
        }
        // A trailing colon with nothing after it, as in "db1:", counts as no port.
        if (port is null || port.Length == 0)
        {
            return (Decode(host), null);
        }
        // NumberStyles.None admits digits only, so "+5432" and " 5432" are refused, as are 0,
        // 70000 and numbers too large for an int.
        if (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p is < 1 or > 65535)
        {
            throw new FormatException("the database address has a port that is no port number");
        }
        return (Decode(host), p);
    }

    /// <summary>
    /// Plain percent-decoding: a "+" stays a plus and does not become a space, unlike in web form
    /// data.
    /// </summary>
    private static string Decode(string s)
    {
        try
        {
            return Uri.UnescapeDataString(s);
        }
        catch (UriFormatException e)
        {
            throw new FormatException("the database address has a broken percent escape", e);
        }
    }
}
