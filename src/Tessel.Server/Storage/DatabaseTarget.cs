using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Npgsql;

namespace Tessel.Server.Storage;

/// <summary>
/// Where the server keeps its data, from the "db" setting: a PostgreSQL connection, written as a postgres:// or
/// postgresql:// address or in the keyword form ("Host=…;Database=…"), or else the path of a SQLite file.
/// </summary>
public sealed class DatabaseTarget
{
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

    // A SQLite target reads only its path, so the compiler never loads the PostgreSQL client library for it.
    private DatabaseTarget(string sqlitePath) => SqlitePath = sqlitePath;

    private DatabaseTarget(NpgsqlConnectionStringBuilder postgres) => Postgres = postgres;

    /// <summary>The SQLite file, when the target is one.</summary>
    public string? SqlitePath { get; }

    /// <summary>The PostgreSQL connection, when the target is one.</summary>
    public NpgsqlConnectionStringBuilder? Postgres { get; }

    public bool IsPostgres => SqlitePath is null;

    public static DatabaseTarget Sqlite(string path) => new(path);

    /// <summary>Reads the "db" setting. A malformed PostgreSQL address fails with a <see cref="FormatException"/>.</summary>
    public static DatabaseTarget Parse(string value)
    {
        string text = value.Trim();
        bool address = text.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) || text.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase);
        // A plain path is a SQLite file: the PostgreSQL client library is then never loaded.
        return address || text.IndexOf('=', StringComparison.Ordinal) > 0 ? ParsePostgres(value, text, address) : new DatabaseTarget(value);
    }

    // Apart from Parse, which must not make the compiler load the PostgreSQL types for a SQLite path.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static DatabaseTarget ParsePostgres(string value, string text, bool address)
    {
        if (address)
        {
            return new DatabaseTarget(FromUri(text));
        }
        if (LooksLikeKeywords(text, out NpgsqlConnectionStringBuilder? keywords))
        {
            return new DatabaseTarget(keywords!);
        }
        return new DatabaseTarget(value);
    }

    /// <summary>Opens the store; for SQLite this takes the file's lock, so a second server on the same file fails here.</summary>
    public IGameStore Open() => SqlitePath is not null ? new SqliteGameStore(SqlitePath) : OpenPostgres();

    [MethodImpl(MethodImplOptions.NoInlining)]
    private PostgresGameStore OpenPostgres() => new(Postgres!.ConnectionString);

    /// <summary>A description for the log: never the password.</summary>
    public string Describe()
    {
        return SqlitePath is not null ? "SQLite file " + Path.GetFullPath(SqlitePath) : DescribePostgres();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private string DescribePostgres()
    {
        NpgsqlConnectionStringBuilder pg = Postgres!;
        string user = string.IsNullOrEmpty(pg.Username) ? "" : pg.Username + "@";
        string port = pg.Host?.Contains(',', StringComparison.Ordinal) == true ? "" : ":" + pg.Port.ToString(CultureInfo.InvariantCulture);
        return string.Create(CultureInfo.InvariantCulture, $"PostgreSQL {user}{pg.Host}{port}/{pg.Database} (pool of at most {pg.MaxPoolSize})");
    }

    private static bool LooksLikeKeywords(string text, out NpgsqlConnectionStringBuilder? builder)
    {
        builder = null;
        int eq = text.IndexOf('=', StringComparison.Ordinal);
        if (eq <= 0)
        {
            return false;
        }
        try
        {
            var b = new NpgsqlConnectionStringBuilder(text);
            if (string.IsNullOrWhiteSpace(b.Host))
            {
                return false;
            }
            builder = b;
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>postgres://[user[:password]@][host[:port][,host[:port]…]][/database][?option=value&amp;…], each part percent-decoded.</summary>
    private static NpgsqlConnectionStringBuilder FromUri(string uri)
    {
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
        int at = rest.LastIndexOf('@');
        if (at >= 0)
        {
            string userInfo = rest[..at];
            rest = rest[(at + 1)..];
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
        foreach (string pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=', StringComparison.Ordinal);
            string key = Decode(eq >= 0 ? pair[..eq] : pair);
            string value = eq >= 0 ? Decode(pair[(eq + 1)..]) : "";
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

    private static (string Host, int? Port) HostAndPort(string part)
    {
        string host = part;
        string? port = null;
        if (part.StartsWith('['))
        {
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
        if (port is null || port.Length == 0)
        {
            return (Decode(host), null);
        }
        if (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p is < 1 or > 65535)
        {
            throw new FormatException("the database address has a port that is no port number");
        }
        return (Decode(host), p);
    }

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
