using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Npgsql;

namespace Tessel.Server.Tests.Support;

/// <summary>
/// A private PostgreSQL server for the test run: its own cluster in a temporary folder, on a free port of 127.0.0.1,
/// with a socket folder of its own, started once on first use and stopped when the test process ends. It never
/// touches a cluster the machine may run already. As root it runs as the "postgres" system user, since PostgreSQL
/// refuses to run as root.
/// </summary>
internal sealed class PostgresServer
{
    public const string User = "tessel";

    private static readonly Lazy<Task<(PostgresServer? Server, string Why)>> Shared = new(StartAsync);

    private readonly string binDir;
    private readonly string dataDir;
    // The command and arguments put in front of each PostgreSQL tool: none, or how to run it as the postgres user.
    private readonly string[] runAs;

    private PostgresServer(string folder, string binDir, string[] runAs, int port, string password)
    {
        Folder = folder;
        this.binDir = binDir;
        this.runAs = runAs;
        dataDir = Path.Combine(folder, "data");
        Port = port;
        Password = password;
    }

    public string Folder { get; }

    public int Port { get; }

    public string Password { get; }

    /// <summary>The shared server, or why there is none (the tests that need it skip with that reason).</summary>
    public static Task<(PostgresServer? Server, string Why)> GetAsync() => Shared.Value;

    /// <summary>
    /// A server of the caller's own, for a test that stops, freezes or restarts it (which the shared one must never
    /// see); the caller stops it with <see cref="Stop"/>.
    /// </summary>
    public static Task<(PostgresServer? Server, string Why)> StartOwnAsync() => StartAsync();

    /// <summary>Stops the postmaster and every backend with SIGSTOP, as a hung machine would: connections stay open, nothing answers.</summary>
    public void Freeze()
    {
        int postmaster = PostmasterPid();
        // The postmaster first, so it starts no backend meanwhile.
        Signal("STOP", postmaster);
        foreach (int child in Children(postmaster))
        {
            Signal("STOP", child);
        }
    }

    public void Thaw()
    {
        int postmaster = PostmasterPid();
        foreach (int child in Children(postmaster))
        {
            Signal("CONT", child);
        }
        Signal("CONT", postmaster);
    }

    /// <summary>Restarts the server as an operator would (fast shutdown: every connection is ended), on the same port.</summary>
    public void Restart()
    {
        (int code, string output) = Tool("pg_ctl", ["-D", dataDir, "-l", Path.Combine(Folder, "server.log"), "-m", "fast", "-w", "-t", "60", "restart"]);
        if (code != 0)
        {
            throw new InvalidOperationException("pg_ctl restart failed: " + output);
        }
    }

    private int PostmasterPid() => int.Parse(File.ReadLines(Path.Combine(dataDir, "postmaster.pid")).First(), System.Globalization.CultureInfo.InvariantCulture);

    private static List<int> Children(int parent)
    {
        var children = new List<int>();
        foreach (string dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid))
            {
                continue;
            }
            try
            {
                // The parent is the second field after the command, which is in parentheses and may hold spaces.
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                string[] rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (int.Parse(rest[1], System.Globalization.CultureInfo.InvariantCulture) == parent)
                {
                    children.Add(pid);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Gone meanwhile.
            }
        }
        return children;
    }

    private static void Signal(string signal, int pid) => Run("kill", ["-" + signal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)], null);

    /// <summary>A fresh, empty database of its own, for one test.</summary>
    public async Task<string> NewDatabaseAsync()
    {
        string name = "t_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(ConnectionString("postgres", withPassword: true)))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand("CREATE DATABASE " + name + ";", c);
            await cmd.ExecuteNonQueryAsync();
        }
        return name;
    }

    /// <summary>The keyword form; without the password a process reads it from PGPASSWORD.</summary>
    public string ConnectionString(string database, bool withPassword, int? maxPoolSize = null)
    {
        var b = new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = Port, Username = User, Database = database };
        if (withPassword)
        {
            b.Password = Password;
        }
        if (maxPoolSize is not null)
        {
            b.MaxPoolSize = maxPoolSize.Value;
        }
        return b.ConnectionString;
    }

    private static async Task<(PostgresServer?, string)> StartAsync()
    {
        if (!OperatingSystem.IsLinux())
        {
            return (null, "the private PostgreSQL of the tests runs on Linux only");
        }
        string? bin = FindBinDir();
        if (bin is null)
        {
            return (null, "PostgreSQL is not installed (no initdb through pg_config --bindir or in /usr/lib/postgresql/*/bin); build/test.sh installs it");
        }
        bool root = Run("id", ["-u"], null).Output.Trim() == "0";
        string[] runAs = [];
        bool chown = false;
        if (root)
        {
            (int idCode, string uid) = Run("id", ["-u", "postgres"], null);
            (_, string gid) = Run("id", ["-g", "postgres"], null);
            if (idCode != 0)
            {
                return (null, "running as root and there is no postgres system user to run PostgreSQL as");
            }
            if (Run("runuser", ["-u", "postgres", "--", "sh", "-c", ": > /dev/null"], null).Code == 0)
            {
                runAs = ["runuser", "-u", "postgres", "--"];
                chown = true;
            }
            else
            {
                // Some sandboxes keep /dev closed to other users: then the tools run as the postgres user's uid inside
                // a user namespace of their own, which keeps root's access to files but not its identity.
                runAs = ["unshare", "--user", "--map-user=" + uid.Trim(), "--map-group=" + gid.Trim(), "--"];
            }
        }
        // /tmp itself: the postgres user must reach the folder, so it must not lie under a folder only root can enter.
        string folder = Path.Combine("/tmp", "tessel-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
            | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        string password = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        string pwFile = Path.Combine(folder, "pw");
        await File.WriteAllTextAsync(pwFile, password + "\n");
        if (chown)
        {
            Run("chown", ["-R", "postgres", folder], null);
        }
        var server = new PostgresServer(folder, bin, runAs, 0, password);
        (int code, string output) = server.Tool("initdb", ["-D", server.dataDir, "-U", User, "--pwfile=" + pwFile, "--auth=scram-sha-256", "-E", "UTF8", "--no-sync", "--no-instructions"]);
        File.Delete(pwFile);
        if (code != 0)
        {
            Remove(folder);
            return (null, "initdb failed: " + output.Trim());
        }
        for (int attempt = 0; attempt < 3; attempt++)
        {
            int port = FreePort();
            var started = new PostgresServer(folder, bin, runAs, port, password);
            (code, output) = started.Tool("pg_ctl", ["-D", started.dataDir, "-l", Path.Combine(folder, "server.log"), "-w", "-t", "60", "-o",
                $"-p {port} -k {folder} -c listen_addresses=127.0.0.1 -c max_connections=300 -c shared_buffers=64MB", "start"]);
            if (code == 0)
            {
                AppDomain.CurrentDomain.ProcessExit += (_, _) => started.Stop();
                started.StartWatchdog();
                return (started, "");
            }
        }
        string log = File.Exists(Path.Combine(folder, "server.log")) ? File.ReadAllText(Path.Combine(folder, "server.log")) : output;
        Remove(folder);
        return (null, "the private PostgreSQL did not start: " + log.Trim());
    }

    public void Stop()
    {
        Tool("pg_ctl", ["-D", dataDir, "-m", "immediate", "-w", "stop"]);
        Remove(Folder);
    }

    /// <summary>
    /// The test host may be ended before its exit handlers finish, or killed: a small shell process outlives it,
    /// and once it is gone stops the server and removes the folder.
    /// </summary>
    private void StartWatchdog()
    {
        var info = new ProcessStartInfo("setsid") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = "/" };
        string[] stop = [.. runAs, Path.Combine(binDir, "pg_ctl"), "-D", dataDir, "-m", "immediate", "-w", "stop"];
        foreach (string a in (string[])["sh", "-c", "pid=$1; dir=$2; shift 2; while kill -0 \"$pid\" 2>/dev/null; do sleep 0.5; done; \"$@\" >/dev/null 2>&1; rm -rf \"$dir\"",
                     "watchdog", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), Folder, .. stop])
        {
            info.ArgumentList.Add(a);
        }
        Process.Start(info)?.Dispose();
    }

    private static void Remove(string folder)
    {
        for (int attempt = 0; attempt < 20 && Directory.Exists(folder); attempt++)
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The server's last files may still be going away.
                Thread.Sleep(50);
            }
        }
    }

    private (int Code, string Output) Tool(string name, string[] args) =>
        runAs.Length == 0
            ? Run(Path.Combine(binDir, name), args, Folder)
            : Run(runAs[0], [.. runAs[1..], Path.Combine(binDir, name), .. args], Folder);

    private static string? FindBinDir()
    {
        (int code, string output) = Run("pg_config", ["--bindir"], null);
        string fromConfig = output.Trim();
        if (code == 0 && File.Exists(Path.Combine(fromConfig, "initdb")))
        {
            return fromConfig;
        }
        if (!Directory.Exists("/usr/lib/postgresql"))
        {
            return null;
        }
        return Directory.GetDirectories("/usr/lib/postgresql")
            .Select(d => Path.Combine(d, "bin"))
            .Where(d => File.Exists(Path.Combine(d, "initdb")))
            .OrderByDescending(d => int.TryParse(Path.GetFileName(Path.GetDirectoryName(d)), out int v) ? v : 0)
            .FirstOrDefault();
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private static (int Code, string Output) Run(string file, string[] args, string? workingDirectory)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? "/",
        };
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }
        try
        {
            using Process p = Process.Start(info)!;
            // pg_ctl's server keeps the pipes open; read what the tool itself wrote, then stop waiting for more.
            Task<string> stdout = p.StandardOutput.ReadToEndAsync();
            Task<string> stderr = p.StandardError.ReadToEndAsync();
            p.WaitForExit();
            string text = (stdout.Wait(2000) ? stdout.Result : "") + (stderr.Wait(2000) ? stderr.Result : "");
            return (p.ExitCode, text);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (127, e.Message);
        }
    }
}
