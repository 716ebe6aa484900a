/*
 * Runs the maintenance jobs backup and migrate and turns their outcome into a process exit code.
 * RunAsync builds the configuration, then either copies the SQLite file through SqliteBackup or
 * builds the server app once so that its store brings the schema up to date. The database and the
 * device key are both written to a .partial file beside the target and renamed over it when
 * complete, so an earlier backup stays in place until its replacement is ready. Refusals are
 * thrown with a message meant for the operator, and RunAsync's filter decides which of them become
 * an exit code.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Tessel.Server.Hosting;
using Tessel.Server.Storage;

namespace Tessel.Server.Operations;

/// <summary>The server program's commands besides serving: a backup of the database and the migrations alone.</summary>
internal static class ServerCommands
{
    public const string DeviceKeyFileKey = "Game:DeviceKeyFile";
    public const string DefaultDeviceKeyFile = "device.key";
    /// <summary>
    /// Appended to the whole backup name, extension included: game.bak gets its key in
    /// game.bak.devicekey.
    /// </summary>
    public const string DeviceKeySuffix = ".devicekey";

    public const string Usage = """
        Tessel.Server: the game server.

        Tessel.Server [--urls URLS] [--protocol FILE] [--db DB] [--Section:Key value ...]
            serve (127.0.0.1:5080 unless --urls, ASPNETCORE_URLS, ASPNETCORE_HTTP_PORTS or Kestrel settings say otherwise)
        Tessel.Server backup --out FILE [--db DB] [--protocol FILE]
            copy a SQLite database while the server runs (SQLite's online backup), and the device key file beside it
            as FILE.devicekey; a PostgreSQL database is backed up with pg_dump
        Tessel.Server migrate [--db DB] [--protocol FILE]
            bring the database's schema to this version's and exit
        Tessel.Server --version | --help

        Settings: appsettings.json beside the program, environment variables (also with the prefix TESSEL_), the
        command line; see the server's documentation.
        """;

    /// <summary>
    /// An exact, case-sensitive match. RunAsync takes a word other than backup to mean migrate, so
    /// a word should pass this test before it is handed over.
    /// </summary>
    public static bool IsCommand(string word) => word is "backup" or "migrate";

    /// <summary>
    /// Returns 0 on success and 2 for a failure that IsStartFailure recognises, which is reported
    /// as one line on standard error; another exception passes through to the caller.
    /// </summary>
    public static async Task<int> RunAsync(string command, string[] args, IDatabaseDriver? postgres = null)
    {
        WebApplicationBuilder builder = GameServerProgram.NewBuilder(args);
        try
        {
            return command == "backup" ? Backup(builder.Configuration, postgres) : await MigrateAsync(builder, postgres);
        }
        catch (Exception e) when (GameServerProgram.IsStartFailure(e))
        {
            await Console.Error.WriteLineAsync($"Tessel.Server {command}: " + e.Message);
            return 2;
        }
    }

    /// <summary>Opens the store as the server does, which runs its migrations and seeds what is missing, and stops there.</summary>
    private static async Task<int> MigrateAsync(WebApplicationBuilder builder, IDatabaseDriver? postgres)
    {
        await using WebApplication app = await GameServerApp.BuildAsync(builder, postgres: postgres);
        Console.WriteLine("migrate: " + GameServerApp.DatabaseOf(builder.Configuration, postgres).Describe() + " is at this server's schema");
        return 0;
    }

    /// <summary>
    /// Checks everything that can be refused before it writes anything, then copies the database
    /// first and the key file second.
    /// </summary>
    private static int Backup(ConfigurationManager config, IDatabaseDriver? postgres)
    {
        string? output = config["out"];
        if (string.IsNullOrWhiteSpace(output))
        {
            throw new InvalidOperationException("give the backup's file: backup --out FILE");
        }
        DatabaseTarget database = GameServerApp.DatabaseOf(config, postgres);
        if (database.IsPostgres)
        {
            throw new InvalidOperationException("a PostgreSQL database is backed up with pg_dump, for example: pg_dump --format=custom --file=FILE \"$DATABASE_URL\""
                + "; copy the device key file (" + DeviceKeyFile(config) + ") beside it");
        }
        // The ! relies on a target that is not PostgreSQL carrying a SQLite path.
        string source = Path.GetFullPath(database.SqlitePath!);
        if (!File.Exists(source))
        {
            throw new InvalidOperationException("there is no database at " + source);
        }
        string target = Path.GetFullPath(output);
        long pages = SqliteBackup.Copy(source, target);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"backup: {source} copied to {target} ({pages} pages, integrity ok)"));

        string key = DeviceKeyFile(config);
        // A missing key file is not an error: the database backup stands and the command still
        // returns 0.
        if (File.Exists(key))
        {
            string keyCopy = target + DeviceKeySuffix;
            SqliteBackup.CopyPrivate(key, keyCopy);
            Console.WriteLine("backup: device key file " + Path.GetFullPath(key) + " copied to " + keyCopy);
        }
        return 0;
    }

    /// <summary>The device identifiers' key file: Game:DeviceKeyFile, by default beside the protocol settings file.</summary>
    internal static string DeviceKeyFile(IConfiguration config)
    {
        // An empty setting counts as not given. A relative path is resolved against the current
        // directory, not the protocol file's.
        if (config[DeviceKeyFileKey] is { Length: > 0 } given)
        {
            return Path.GetFullPath(given);
        }
        // Made absolute first, because a bare file name has an empty directory part. With
        // /srv/game/protocol.json the result is /srv/game/device.key.
        string protocol = Path.GetFullPath(GameServerApp.ProtocolPathOf(config));
        return Path.Combine(Path.GetDirectoryName(protocol)!, DefaultDeviceKeyFile);
    }
}

/// <summary>SQLite's online backup: one consistent snapshot of the file while its server keeps writing (WAL readers never block the writer).</summary>
internal static class SqliteBackup
{
    /// <summary>
    /// Copies into target.partial, checks that copy and renames it over the target; returns the
    /// copy's page count. On a failure before the rename an existing target is left as it was.
    /// </summary>
    public static long Copy(string source, string target)
    {
        string partial = target + ".partial";
        // Clears what an interrupted run may have left; deleting a file that does not exist does
        // nothing.
        File.Delete(partial);
        PrivateFiles.Prepare(partial);
        try
        {
            // ReadWrite, unlike the default mode, does not create a missing file, so a wrong
            // source path fails instead of yielding an empty database, and the partial file must
            // already exist from Prepare. Without pooling, closing a connection really releases
            // its file, which the rename below needs on systems that lock open files.
            using (var from = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = source, Mode = SqliteOpenMode.ReadWrite, Pooling = false, DefaultTimeout = 30 }.ToString()))
            using (var to = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = partial, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString()))
            {
                from.Open();
                to.Open();
                // All pages in one step, inside one read transaction: the copy is the database as of one commit.
                from.BackupDatabase(to);
                using SqliteCommand check = to.CreateCommand();
                // The copy stands alone: no -wal file to carry along.
                check.CommandText = "PRAGMA journal_mode=DELETE;";
                check.ExecuteNonQuery();
                check.CommandText = "PRAGMA integrity_check;";
                // SQLite answers a single row "ok" for a sound database and otherwise rows
                // describing the problems, of which the first goes into the message.
                string verdict = Convert.ToString(check.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
                if (verdict != "ok")
                {
                    throw new InvalidOperationException("the copy failed its integrity check: " + verdict);
                }
                check.CommandText = "PRAGMA page_count;";
                long pages = Convert.ToInt64(check.ExecuteScalar(), CultureInfo.InvariantCulture);
                // Closed before the rename so that SQLite no longer holds the file under its old
                // name.
                to.Close();
                // Both names are in one directory, so this is a rename and not a second copy.
                File.Move(partial, target, overwrite: true);
                return pages;
            }
        }
        finally
        {
            // After a successful rename there is nothing left to delete here. After a failure this
            // removes the unfinished copy and its rollback journal; the using blocks have closed
            // both connections by then.
            File.Delete(partial);
            File.Delete(partial + "-journal");
        }
    }

    /// <summary>
    /// Copies a small secret file by the same partial-then-rename steps as Copy, but byte for byte,
    /// with no check of the content.
    /// </summary>
    public static void CopyPrivate(string source, string target)
    {
        string partial = target + ".partial";
        File.Delete(partial);
        // Into a file made owner-only, not File.Copy, which would carry the source's mode along.
        PrivateFiles.Prepare(partial);
        // Truncate opens an existing file and fails on a missing one, so the file written is the
        // one Prepare made, with its permissions.
        using (FileStream from = File.OpenRead(source))
        using (var to = new FileStream(partial, FileMode.Truncate, FileAccess.Write))
        {
            from.CopyTo(to);
            // Forces the bytes to disk before the rename, so that a crash cannot leave the final
            // name on a file whose content was not yet written.
            to.Flush(flushToDisk: true);
        }
        File.Move(partial, target, overwrite: true);
    }
}
