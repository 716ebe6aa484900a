using Tessel.Server.Storage;

namespace Tessel.Server.Tests.Storage;

public sealed class DatabaseTargetTests
{
    public static TheoryData<string, string?, string?, int, string?, string?, string?> PostgresCases() => new()
    {
        // value, host, database, port, user, password, one more keyword as "key=value"
        { "postgres://game:s3cret@db.example:6543/tessel", "db.example", "tessel", 6543, "game", "s3cret", null },
        { "postgresql://game@10.0.0.5/tessel", "10.0.0.5", "tessel", 5432, "game", null, null },
        { "postgres://g%40me:p%2Fw%3A%25d@h/my%20db", "h", "my db", 5432, "g@me", "p/w:%d", null },
        { "postgres://u@[::1]:7000/db?sslmode=disable&application_name=tessel%201", "::1", "db", 7000, "u", null, "Application Name=tessel 1" },
        { "postgres://u@h/db?Maximum%20Pool%20Size=12", "h", "db", 5432, "u", null, "Maximum Pool Size=12" },
        { "postgres://u@a:1,b:2/db", "a:1,b:2", "db", 5432, "u", null, null },
        { "Host=127.0.0.1;Port=5433;Database=tessel;Username=game;Maximum Pool Size=64", "127.0.0.1", "tessel", 5433, "game", null, "Maximum Pool Size=64" },
        { "host=db;database=x", "db", "x", 5432, null, null, null },
    };

    [Theory]
    [MemberData(nameof(PostgresCases))]
    public void PostgreSQL_addresses_and_keywords_become_a_connection(string value, string? host, string? database, int port, string? user, string? password, string? keyword)
    {
        DatabaseTarget target = DatabaseTarget.Parse(value, PostgresDatabase.Driver);
        Assert.True(target.IsPostgres);
        Npgsql.NpgsqlConnectionStringBuilder b = PostgresDatabase.Connection(target);
        Assert.Equal((host, database, port, user, password), (b.Host, b.Database, b.Port, b.Username, b.Password));
        if (keyword is not null)
        {
            string[] kv = keyword.Split('=');
            Assert.Equal(kv[1], b[kv[0]]!.ToString());
        }
        Assert.DoesNotContain("s3cret", target.Describe(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("server-data/tessel-server.db")]
    [InlineData("/var/lib/tessel/game.db")]
    [InlineData("C:\\games\\tessel.db")]
    [InlineData("postgres-backup.db")]
    public void Anything_else_is_a_SQLite_file(string value)
    {
        DatabaseTarget target = DatabaseTarget.Parse(value, PostgresDatabase.Driver);
        Assert.False(target.IsPostgres);
        Assert.Equal(value, target.SqlitePath);
    }

    [Theory]
    [InlineData("postgres://u@h:notaport/db")]
    [InlineData("postgres://u@h:0/db")]
    [InlineData("postgres://u@h/db?no_such_option=1")]
    [InlineData("postgres://u@[::1/db")]
    public void A_broken_PostgreSQL_address_is_refused_with_a_reason(string value) =>
        Assert.Throws<FormatException>(() => DatabaseTarget.Parse(value, PostgresDatabase.Driver));

    // Text with "=" or ";" is meant as a connection: when it is not a usable one it is refused, never taken for a
    // file name (which would put the password into a file name and the log), and the refusal holds none of it.
    [Theory]
    [InlineData("Host=db;Database=tessel;Password=hunter2;Bogus Keyword=1")]
    [InlineData("Host=db;Password=hunter2;Port=notaport")]
    [InlineData("Database=tessel;Username=u;Password=hunter2")]
    [InlineData("Password=hunter2;")]
    [InlineData("game=hunter2.db")]
    public void Text_with_equals_or_semicolons_that_is_no_connection_is_refused_without_the_password(string value)
    {
        FormatException e = Assert.Throws<FormatException>(() => DatabaseTarget.Parse(value, PostgresDatabase.Driver));
        Assert.DoesNotContain("hunter2", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_the_PostgreSQL_driver_a_connection_is_refused_not_taken_for_a_file() =>
        Assert.Throws<FormatException>(() => DatabaseTarget.Parse("Host=h;Database=d"));

    [Fact]
    public void The_description_for_the_log_never_holds_the_password()
    {
        string described = DatabaseTarget.Parse("Host=h;Database=d;Username=u;Password=hunter2;Maximum Pool Size=7", PostgresDatabase.Driver).Describe();
        Assert.Equal("PostgreSQL u@h:5432/d (pool of at most 7)", described);
    }
}
