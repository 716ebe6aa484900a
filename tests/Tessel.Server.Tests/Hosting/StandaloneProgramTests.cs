using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Tessel.Server.Hosting;
using Tessel.Server.Tests.Support;

namespace Tessel.Server.Tests.Hosting;

public sealed class StandaloneProgramTests
{
    [Fact]
    public async Task Configuration_from_the_command_line_and_environment_is_checked_before_listening()
    {
        using var folder = new TempFolder();
        ProcessStartInfo info = ServerProcess.StartInfo(["--urls", "http://127.0.0.1:0", "--protocol", folder.File("p.json"), "--db", folder.File("g.db")]);
        info.Environment["TESSEL_Game__MinGemAmount"] = "0";
        using Process process = Process.Start(info)!;
        string error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(2, process.ExitCode);
        Assert.Contains("Game:MinGemAmount", error, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Without_urls_the_server_listens_on_loopback_only()
    {
        using var folder = new TempFolder();
        WebApplicationBuilder builder = WebApplication.CreateBuilder(["--protocol", folder.File("p.json"), "--db", folder.File("g.db")]);
        await using WebApplication app = await GameServerApp.BuildAsync(builder);
        Assert.Equal("http://127.0.0.1:5080", app.Configuration["urls"]);
        Assert.Equal("http://127.0.0.1:5080", ProtocolSettings.Load(folder.File("p.json")).MasterUrl);
    }

    [Fact]
    public async Task The_server_leaves_no_key_under_the_users_profile()
    {
        using var folder = new TempFolder();
        using var home = new TempFolder();
        string protocol = folder.File("protocol.json");
        ProtocolSettings.CreateRandom("http://127.0.0.1:5080").Save(protocol);
        ProtocolSettings settings = ProtocolSettings.Load(protocol);
        using (ServerProcess server = await ServerProcess.StartAsync(protocol, folder.File("game.db"), new Dictionary<string, string> { ["HOME"] = home.Path }))
        {
            using var http = new HttpClient();
            var client = new GameClient(http, server.BaseAddress, settings, "profile-device");
            Assert.True(GameClient.IsAccepted(await client.LoginAsync()));
            // The payment form's anti-forgery token is the one use of data protection keys.
            using var payer = new SandboxPayer(server.BaseAddress);
            Assert.Equal(HttpStatusCode.OK, (await payer.PayAsync(client.Uid!, 1)).StatusCode);
            server.Kill();
        }
        Assert.False(Directory.Exists(Path.Combine(home.Path, ".aspnet")), "a data protection key was written under HOME");
    }

    [Fact]
    public async Task Started_from_another_folder_the_server_reads_its_own_settings_and_logs_no_line_per_request()
    {
        using var folder = new TempFolder();
        string protocol = folder.File("protocol.json");
        ProtocolSettings.CreateRandom("http://127.0.0.1:5080").Save(protocol);
        using ServerProcess server = await ServerProcess.StartAsync(protocol, folder.File("game.db"), workingDirectory: folder.Path);
        using var http = new HttpClient();
        var client = new GameClient(http, server.BaseAddress, ProtocolSettings.Load(protocol), "cwd-device");
        Assert.True(GameClient.IsAccepted(await client.LoginAsync()));
        Assert.True(GameClient.IsAccepted(await client.GemAsync("/gem/add", 5)));
        await Task.Delay(300);
        server.Kill();
        Assert.DoesNotContain(server.Output, line => line.Contains("Request starting", StringComparison.Ordinal) || line.Contains("Microsoft.AspNetCore.Hosting", StringComparison.Ordinal));
        Assert.Contains(server.Output, line => line.Contains("storage: SQLite", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("soon")]
    [InlineData("-1")]
    [InlineData("1e9")]
    public async Task A_bad_trim_interval_is_ignored_with_a_warning_and_the_server_starts(string seconds)
    {
        using var folder = new TempFolder();
        string protocol = folder.File("protocol.json");
        ProtocolSettings.CreateRandom("http://127.0.0.1:5080").Save(protocol);
        using ServerProcess server = await ServerProcess.StartAsync(protocol, folder.File("game.db"), new Dictionary<string, string> { ["TESSEL_Server__NativeHeapTrimSeconds"] = seconds });
        using var http = new HttpClient();
        var client = new GameClient(http, server.BaseAddress, ProtocolSettings.Load(protocol), "trim-device");
        Assert.True(GameClient.IsAccepted(await client.LoginAsync()));
        server.Kill();
        Assert.Contains(server.Output, line => line.Contains($"Server:NativeHeapTrimSeconds is \"{seconds}\"", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("postgres://tessel:Sw0rdf1sh-p4ss@127.0.0.1:{port}/tessel")]
    [InlineData("Host=127.0.0.1;Port={port};Username=tessel;Password=Sw0rdf1sh-p4ss;Database=tessel;Timeout=3")]
    public async Task A_database_that_does_not_answer_at_start_stops_the_server_with_one_line_and_never_the_password(string db)
    {
        using var folder = new TempFolder();
        // A port nothing listens on.
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        ProcessStartInfo info = ServerProcess.StartInfo(["--urls", "http://127.0.0.1:0", "--protocol", folder.File("p.json"),
            "--db", db.Replace("{port}", port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)], folder.Path);
        using Process process = Process.Start(info)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        string error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(2, process.ExitCode);
        Assert.StartsWith("Tessel.Server cannot start: ", Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
        Assert.DoesNotContain("Sw0rdf1sh", error + await output, StringComparison.Ordinal);
    }

    // Text with "=" or ";" is a connection the operator meant: when it is none, the start stops, and neither the
    // error, the log nor a file name holds the password.
    [Theory]
    [InlineData("Host=127.0.0.1;Username=tessel;Password=Sw0rdf1sh-p4ss;Bogus Keyword=1")]
    [InlineData("Username=tessel;Password=Sw0rdf1sh-p4ss;Database=tessel")]
    [InlineData("Host=127.0.0.1;Port=notaport;Password=Sw0rdf1sh-p4ss")]
    [InlineData("user=tessel password=Sw0rdf1sh-p4ss dbname=tessel")]
    [InlineData("Sw0rdf1sh-p4ss;")]
    public async Task A_db_setting_that_is_no_connection_stops_the_server_with_one_line_and_never_the_password(string db)
    {
        using var folder = new TempFolder();
        ProcessStartInfo info = ServerProcess.StartInfo(["--urls", "http://127.0.0.1:0", "--protocol", folder.File("p.json"), "--db", db], folder.Path);
        using Process process = Process.Start(info)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        string error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(2, process.ExitCode);
        Assert.StartsWith("Tessel.Server cannot start: the db setting", Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
        Assert.DoesNotContain("Sw0rdf1sh", error + await output, StringComparison.Ordinal);
        Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(folder.Path, "*", SearchOption.AllDirectories), name => name.Contains("Sw0rdf1sh", StringComparison.Ordinal));
    }

    // The database keeps the device key's fingerprint: a process with another key, or none, would hash every device
    // identifier differently and hand out fresh accounts, so it does not start.
    [Theory]
    [InlineData("another key")]
    [InlineData("no key file")]
    [InlineData("not a key")]
    public async Task A_device_key_that_is_not_the_databases_stops_the_server_with_one_line(string change)
    {
        using var folder = new TempFolder();
        string protocol = folder.File("protocol.json");
        string key = folder.File("device.key");
        using (ServerProcess first = await ServerProcess.StartAsync(protocol, folder.File("game.db")))
        {
            first.Kill();
        }
        Assert.True(File.Exists(key));
        switch (change)
        {
            case "another key":
                File.WriteAllText(key, Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)) + "\n");
                break;
            case "no key file":
                File.Delete(key);
                break;
            default:
                File.WriteAllText(key, "hunter2\n");
                break;
        }
        ProcessStartInfo info = ServerProcess.StartInfo(["--urls", "http://127.0.0.1:0", "--protocol", protocol, "--db", folder.File("game.db")], folder.Path);
        using Process process = Process.Start(info)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        string error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(2, process.ExitCode);
        string line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Tessel.Server cannot start: the device key file " + key, line, StringComparison.Ordinal);
        Assert.DoesNotContain("Now listening", await output, StringComparison.Ordinal);
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task The_servers_folder_and_its_key_files_are_the_owners_only()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix file modes");
        using var folder = new TempFolder();
        string data = Path.Combine(folder.Path, "server-data");
        WebApplicationBuilder builder = WebApplication.CreateBuilder(["--urls", "http://127.0.0.1:0", "--protocol", Path.Combine(data, "protocol.json"), "--db", Path.Combine(data, "tessel-server.db")]);
        await using (WebApplication app = await GameServerApp.BuildAsync(builder))
        {
        }
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(data));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(data, "protocol.json")));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(data, "device.key")));
    }
}
