namespace Tessel.Server.Storage;

/// <summary>
/// Where the server keeps its data, from the "db" setting: a PostgreSQL connection, written as a postgres:// or
/// postgresql:// address or in the keyword form ("Host=…;Database=…"), or else the path of a SQLite file.
/// </summary>
public sealed class DatabaseTarget
{
    private DatabaseTarget(string? sqlitePath, string? connection, string? description, IDatabaseDriver? driver)
    {
        SqlitePath = sqlitePath;
        Connection = connection;
        this.description = description;
        Driver = driver;
    }

    private readonly string? description;

    /// <summary>The SQLite file, when the target is one.</summary>
    public string? SqlitePath { get; }

    /// <summary>The connection text of a database another driver serves (PostgreSQL's keyword form), password included.</summary>
    public string? Connection { get; }

    /// <summary>The driver of that database.</summary>
    public IDatabaseDriver? Driver { get; }

    public bool IsPostgres => SqlitePath is null;

    public static DatabaseTarget Sqlite(string path) => new(path, null, null, null);

    /// <summary>A database served by a driver; description is what the log may say of it (never a password).</summary>
    public static DatabaseTarget External(string connection, string description, IDatabaseDriver driver) => new(null, connection, description, driver);

    /// <summary>
    /// Reads the "db" setting. Text that names a PostgreSQL database goes to postgres, the driver of the standalone
    /// server. Text with "=" or ";" that is no usable PostgreSQL connection fails with a <see cref="FormatException"/>
    /// whose message holds none of the text (it may carry a password): it never becomes a file of that name.
    /// </summary>
    public static DatabaseTarget Parse(string value, IDatabaseDriver? postgres = null)
    {
        string text = value.Trim();
        bool address = text.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) || text.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase);
        if (!address && text.IndexOfAny(['=', ';']) < 0)
        {
            return Sqlite(value);
        }
        if (postgres is null)
        {
            throw new FormatException("the db setting names a PostgreSQL database, which only the standalone server serves");
        }
        return postgres.Parse(text);
    }

    /// <summary>Opens the store; for SQLite this takes the file's lock, so a second server on the same file fails here.</summary>
    public IGameStore Open(StoreDeadlines? deadlines = null) =>
        SqlitePath is not null ? new SqliteGameStore(SqlitePath, deadlines: deadlines) : Driver!.Open(this, deadlines ?? StoreDeadlines.Default);

    /// <summary>A description for the log: never the password.</summary>
    public string Describe() => SqlitePath is not null ? "SQLite file " + Path.GetFullPath(SqlitePath) : description!;
}

/// <summary>A database kind the core server does not carry itself (PostgreSQL, in the standalone program).</summary>
public interface IDatabaseDriver
{
    /// <summary>Reads a connection text; a <see cref="FormatException"/> naming no part of the text when it is none.</summary>
    DatabaseTarget Parse(string text);

    IGameStore Open(DatabaseTarget target, StoreDeadlines deadlines);
}

/// <summary>
/// How long a database call may take before the caller is told it did not answer: a change not yet made is then not
/// made, and one whose fate is unknown is settled by a retry with the same idempotency key.
/// </summary>
public sealed record StoreDeadlines(TimeSpan Call, TimeSpan Connect)
{
    public static readonly StoreDeadlines Default = new(TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(2));
}

/// <summary>The database did not answer within its deadline, or its connection broke: the change was not applied, or its fate is unknown.</summary>
public sealed class StoreUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
