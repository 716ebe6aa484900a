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
        string dll = typeof(EmbeddedGameServer).Assembly.Location;
        var info = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = Path.GetDirectoryName(dll)!,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string arg in new[] { dll, "--urls", "http://127.0.0.1:0", "--protocol", folder.File("p.json"), "--db", folder.File("g.db") })
        {
            info.ArgumentList.Add(arg);
        }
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
        string dll = typeof(EmbeddedGameServer).Assembly.Location;
        var info = new ProcessStartInfo("dotnet") { WorkingDirectory = folder.Path, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string arg in new[] { dll, "--urls", "http://127.0.0.1:0", "--protocol", folder.File("p.json"), "--db", db.Replace("{port}", port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal) })
        {
            info.ArgumentList.Add(arg);
        }
        using Process process = Process.Start(info)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        string error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(2, process.ExitCode);
        Assert.StartsWith("Tessel.Server cannot start: ", Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
        Assert.DoesNotContain("Sw0rdf1sh", error + await output, StringComparison.Ordinal);
    }
}
