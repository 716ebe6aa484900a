/*
 * Runs the built server program as a child process and judges it from outside, by its exit code,
 * its two output streams and the files it leaves in a fresh temporary folder. Runs that should end
 * by themselves have one stream read in the background while the other is awaited, and then get 60
 * seconds to exit. The first test instead keeps the server up, polls it over HTTP and kills it in
 * a finally block. Ports come from FreePort where the server must succeed in listening, and from a
 * listener held open where the address must be taken. The last test runs systemd-analyze on a copy
 * of the service unit that points at the built server.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tessel.Server.Tests.Support;

namespace Tessel.Server.Tests.Hosting;

/// <summary>The server program started as ASP.NET Core's conventions say: where it listens, what it prints, what it refuses.</summary>
public sealed class HostConventionsTests
{
    private const string PublicUrl = "https://game.example.test";

    /// <summary>
    /// Read from the server assembly, so the expected text follows the build. Single throws when
    /// the attribute is missing or repeated, which fails the whole class rather than comparing
    /// against a wrong version.
    /// </summary>
    private static readonly string Version = typeof(EmbeddedGameServer).Assembly
        .GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
        .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().Single().InformationalVersion;

    public static TheoryData<string, string> Bindings => new()
    {
        { "ASPNETCORE_HTTP_PORTS", "{port}" },
        { "ASPNETCORE_URLS", "http://0.0.0.0:{port}" },
        { "Kestrel__Endpoints__Main__Url", "http://0.0.0.0:{port}" },
    };

    [Theory]
    [MemberData(nameof(Bindings))]
    public async Task A_binding_on_every_address_is_honoured_and_the_new_settings_name_the_public_address(string variable, string value)
    {
        using var folder = new TempFolder();
        int port = FreePort();
        ProcessStartInfo info = ServerProcess.StartInfo(["--protocol", folder.File("p.json"), "--db", folder.File("g.db")], folder.Path);
        info.Environment[variable] = value.Replace("{port}", port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        info.Environment["Game__PublicUrl"] = PublicUrl;
        using Process process = Process.Start(info)!;
        // The output handler runs on other threads while the assertions enumerate the lines, so
        // the collection must allow both at once.
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // A null Data marks the end of the stream and is not a line.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) { output.Enqueue(e.Data); } };
        process.BeginOutputReadLine();
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            string? pong = null;
            // A refused connection costs a 100 ms pause, so 300 tries give the server about 30
            // seconds to listen. If the process exits early the loop ends with pong still null,
            // and the assertion below fails without waiting out the rest.
            for (int i = 0; i < 300 && pong is null && !process.HasExited; i++)
            {
                try
                {
                    pong = await http.GetStringAsync($"http://127.0.0.1:{port}/ping");
                }
                catch (HttpRequestException)
                {
                    await Task.Delay(100);
                }
            }
            Assert.Equal("pong", pong);
            // A client on this machine reaches /metrics also through a binding on every address (as ::ffff:127.0.0.1).
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync($"http://127.0.0.1:{port}/metrics")).StatusCode);
            // The folder started empty, so the server wrote this file itself. It must carry the
            // public address and not the one it listens on.
            Assert.Equal(PublicUrl, ProtocolSettings.Load(folder.File("p.json")).MasterUrl);
            Assert.Contains(output, l => l.Contains("Tessel.Server " + Version, StringComparison.Ordinal));
            Assert.Contains(output, l => l.Contains("listening on: ", StringComparison.Ordinal) && l.Contains(":" + port, StringComparison.Ordinal));
            Assert.Contains(output, l => l.Contains("storage: SQLite file", StringComparison.Ordinal));
        }
        finally
        {
            // The server would run on after the test. Waiting for its exit here, before the using
            // declarations dispose the folder, means its files are no longer open when the folder
            // goes.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    [Fact]
    public async Task A_binding_on_every_address_without_a_public_address_or_settings_file_stops_the_start()
    {
        using var folder = new TempFolder();
        ProcessStartInfo info = ServerProcess.StartInfo(["--protocol", folder.File("p.json"), "--db", folder.File("g.db")], folder.Path);
        info.Environment["ASPNETCORE_HTTP_PORTS"] = FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        using Process process = Process.Start(info)!;
        // Standard output is drained while standard error is read. If it were left unread, a full
        // pipe would block the child and its error stream would never end.
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        string error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        await stdout;
        Assert.Equal(2, process.ExitCode);
        Assert.Contains("Game:PublicUrl", error, StringComparison.Ordinal);
        // The refusal must come before the settings file is written, since a leftover file could
        // change how the next start behaves.
        Assert.False(File.Exists(folder.File("p.json")));
    }

    [Theory]
    [InlineData("--version", "Tessel.Server {version}")]
    [InlineData("--help", "backup --out FILE")]
    public async Task Version_and_help_print_and_exit_without_binding_or_touching_data(string flag, string printed)
    {
        using var folder = new TempFolder();
        // The address is taken: a server that tried to listen on it would fail.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system choose a free port. The listener is held until the test ends, so
        // the port stays occupied for the child's whole run.
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        ProcessStartInfo info = ServerProcess.StartInfo([flag, "--urls", $"http://127.0.0.1:{port}", "--protocol", folder.File("p.json"), "--db", folder.File("g.db")], folder.Path);
        using Process process = Process.Start(info)!;
        Task<string> error = process.StandardError.ReadToEndAsync();
        string output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(0, process.ExitCode);
        // The version row has its placeholder filled in here. The help row has none and is
        // searched for as it stands.
        Assert.Contains(printed.Replace("{version}", Version, StringComparison.Ordinal), output, StringComparison.Ordinal);
        Assert.DoesNotContain("listening", output, StringComparison.OrdinalIgnoreCase);
        Assert.Equal("", await error);
        Assert.False(File.Exists(folder.File("p.json")), "the settings file was created");
        Assert.False(File.Exists(folder.File("g.db")), "the database was created");
    }

    [Fact]
    public async Task An_address_already_in_use_stops_the_start_with_one_line_and_exit_code_2()
    {
        using var folder = new TempFolder();
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        ProcessStartInfo info = ServerProcess.StartInfo(["--urls", $"http://127.0.0.1:{port}", "--protocol", folder.File("p.json"), "--db", folder.File("g.db")], folder.Path);
        using Process process = Process.Start(info)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        string error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        await output;
        Assert.Equal(2, process.ExitCode);
        // The check looks at the last non-empty line, so log lines printed before it do not
        // matter.
        Assert.StartsWith("Tessel.Server cannot start: ", error.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Migrate_brings_a_new_database_to_the_schema_and_exits()
    {
        using var folder = new TempFolder();
        ProcessStartInfo info = ServerProcess.StartInfo(["migrate", "--protocol", folder.File("p.json"), "--db", folder.File("g.db")], folder.Path);
        using Process process = Process.Start(info)!;
        Task<string> error = process.StandardError.ReadToEndAsync();
        string output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        // Both streams form the failure message, because the exit code alone would not tell why
        // the migration failed.
        Assert.True(process.ExitCode == 0, output + await error);
        Assert.Contains("migrate: SQLite file", output, StringComparison.Ordinal);
        // Without pooling, disposing the connection closes the file, so the temporary folder can
        // be deleted afterwards.
        using var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + folder.File("g.db") + ";Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA user_version;";
        // SQLite returns integers as long, so the constant is widened to compare like with like.
        Assert.Equal((long)Tessel.Server.Storage.SqliteGameStore.SchemaVersion, (long)cmd.ExecuteScalar()!);
        // Rows in goods show that the migration also fills the table and does not just create it.
        cmd.CommandText = "SELECT COUNT(*) FROM goods;";
        Assert.True((long)cmd.ExecuteScalar()! > 0);
    }

    [SkippableFact]
    public async Task The_service_unit_passes_systemd_analyze_verify_when_pointed_at_the_built_server()
    {
        string? analyze = AnalyzeLocations.FirstOrDefault(File.Exists);
        Skip.If(analyze is null, "systemd-analyze is not installed (build/test.sh installs it)");
        using var folder = new TempFolder();
        string unit = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "tessel-server.service"));
        ProcessStartInfo server = ServerProcess.StartInfo([]);
        // systemd-analyze checks that the program in ExecStart exists and can be run, so the
        // command needs a full path. A bare file name is looked up on PATH first.
        string program = Path.IsPathRooted(server.FileName) ? server.FileName : Which(server.FileName);
        string command = string.Join(' ', [program, .. server.ArgumentList]);
        const string Shipped = "ExecStart=/opt/tessel-server/Tessel.Server";
        // Replace changes nothing when the text is absent. This check makes a changed ExecStart
        // line fail here, and not later as a puzzling verify error about the installed path.
        Assert.Contains(Shipped, unit, StringComparison.Ordinal);
        // The copy keeps the .service ending, from which systemd tells the unit type.
        string copy = folder.File("tessel-server.service");
        File.WriteAllText(copy, unit.Replace(Shipped, "ExecStart=" + command, StringComparison.Ordinal));
        var info = new ProcessStartInfo(analyze!, ["verify", copy]) { RedirectStandardError = true, RedirectStandardOutput = true };
        using Process verify = Process.Start(info)!;
        Task<string> output = verify.StandardOutput.ReadToEndAsync();
        string error = await verify.StandardError.ReadToEndAsync();
        await verify.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(verify.ExitCode == 0, error + await output);
        // A unit without these settings can still pass verify, so they are looked for separately
        // in the shipped text.
        Assert.Contains("User=", unit, StringComparison.Ordinal);
        Assert.Contains("StateDirectory=", unit, StringComparison.Ordinal);
        Assert.Contains("Restart=", unit, StringComparison.Ordinal);
    }

    private static readonly string[] AnalyzeLocations = ["/usr/bin/systemd-analyze", "/bin/systemd-analyze"];

    /// <summary>
    /// Directories are tried in PATH order and the first one holding the file wins, as in a shell.
    /// The colon separator is the Unix one, which suits a caller that has already found
    /// systemd-analyze.
    /// </summary>
    private static string Which(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists)
        ?? throw new InvalidOperationException(name + " is not on PATH");

    /// <summary>
    /// The probe listens on all addresses because the callers bind that way. It is closed on
    /// return, so the port is free at that moment but not reserved, and the caller should use it at
    /// once.
    /// </summary>
    internal static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Any, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
