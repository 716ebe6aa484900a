/*
 * Starts the embedded game server on temporary data folders and checks what a start creates, what
 * survives a restart, what makes a start fail and what a stop or a failed start lets go of. The
 * state that links one start to the next is in the folder: protocol.json, device.key and the
 * database. Tests therefore dispose one server before they start another on the same folder, and
 * log in again with the same device name to find the same account. GameClient plays the game's
 * part, and CapturingLoggerProvider collects log lines where a test needs them.
 */
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Tessel.Server.Tests.Support;

namespace Tessel.Server.Tests.Hosting;

public sealed class EmbeddedGameServerTests
{
    [Fact]
    public async Task First_start_creates_protocol_settings_with_a_random_key_and_listens_on_loopback()
    {
        using var a = new TempFolder();
        using var b = new TempFolder();
        // Both servers run at the same time on separate folders, so the ports and the keys
        // compared below belong to two independent first starts.
        await using EmbeddedGameServer first = await EmbeddedGameServer.StartAsync(a.Path);
        await using EmbeddedGameServer second = await EmbeddedGameServer.StartAsync(b.Path);

        Assert.StartsWith("http://127.0.0.1:", first.BaseAddress, StringComparison.Ordinal);
        Assert.False(first.BaseAddress.EndsWith('/'));
        Assert.NotEqual(first.BaseAddress, second.BaseAddress);
        Assert.Equal(Path.Combine(a.Path, "protocol.json"), first.ProtocolSettingsPath);
        Assert.True(File.Exists(first.DatabasePath));

        ProtocolSettings sa = ProtocolSettings.Load(first.ProtocolSettingsPath);
        ProtocolSettings sb = ProtocolSettings.Load(second.ProtocolSettingsPath);
        // The settings in memory and those in the file must agree, since the game reads its
        // address and key from the file.
        Assert.Equal(first.Settings, sa);
        Assert.Equal(first.BaseAddress, sa.MasterUrl);
        Assert.True(sa.UseAes);
        Assert.NotEqual(sa.AesKey, sb.AesKey);
        Assert.NotEqual(sa.AesIV, sb.AesIV);
        if (!OperatingSystem.IsWindows())
        {
            // The file holds the AES key, so only its owner may read or write it.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(first.ProtocolSettingsPath));
        }
    }

    // The client names its server by this identity: the same across the port that changes at every start, another
    // for another database.
    [Fact]
    public async Task The_server_id_belongs_to_the_database_and_survives_a_restart_on_a_new_port()
    {
        using var folder = new TempFolder();
        using var other = new TempFolder();
        var ids = new List<string>();
        var ports = new List<string>();
        // The same folder twice and then another one. Each server is disposed at the end of its
        // turn, so the second start on the folder finds the database free.
        foreach (string data in new[] { folder.Path, folder.Path, other.Path })
        {
            await using EmbeddedGameServer server = await EmbeddedGameServer.StartAsync(data);
            using var http = new HttpClient();
            JsonObject login = await new GameClient(http, server.BaseAddress, server.Settings, "id-device").LoginAsync();
            ids.Add((string)login["data"]!["serverid"]!);
            ports.Add(server.BaseAddress);
        }
        Assert.All(ids, id => Assert.Matches("^[0-9a-f]{32}$", id));
        // Without a changed port the equal ids below would not show that the id is independent of
        // the address.
        Assert.NotEqual(ports[0], ports[1]);
        Assert.Equal(ids[0], ids[1]);
        Assert.NotEqual(ids[0], ids[2]);
    }

    // The game embeds this assembly: the PostgreSQL client stays with the standalone program.
    [Fact]
    public void The_embedded_server_references_no_PostgreSQL_client()
    {
        string[] references = typeof(EmbeddedGameServer).Assembly.GetReferencedAssemblies().Select(a => a.Name!).ToArray();
        // Finding the SQLite client shows that the list is filled and belongs to the right
        // assembly; on an empty list the check below would pass without proving anything.
        Assert.Contains("Microsoft.Data.Sqlite", references);
        Assert.DoesNotContain(references, name => name.StartsWith("Npgsql", StringComparison.Ordinal) || name == "Tessel.Server.Postgres");
    }

    [Fact]
    public async Task A_start_refused_for_another_device_key_closes_the_database_and_a_later_start_finds_the_accounts()
    {
        using var folder = new TempFolder();
        string key = Path.Combine(folder.Path, "device.key");
        string uid;
        // The first start creates device.key and an account, and is disposed before the key is
        // changed.
        await using (EmbeddedGameServer first = await EmbeddedGameServer.StartAsync(folder.Path))
        {
            using var http = new HttpClient();
            uid = (string)(await new GameClient(http, first.BaseAddress, first.Settings, "kept-device").LoginAsync())["data"]!["uid"]!;
        }
        string kept = File.ReadAllText(key);
        // Thirty-two random bytes as 64 hex digits: a key that differs from the one this database
        // was made with.
        File.WriteAllText(key, Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)));
        InvalidOperationException e = await Assert.ThrowsAsync<InvalidOperationException>(() => EmbeddedGameServer.StartAsync(folder.Path));
        Assert.Contains("does not belong to this database", e.Message, StringComparison.Ordinal);

        // The refused start let go of the database's lock: in this same process the right key starts again.
        File.WriteAllText(key, kept);
        await using EmbeddedGameServer again = await EmbeddedGameServer.StartAsync(folder.Path);
        using var client = new HttpClient();
        // The same device gets the same uid, so the refused start neither replaced the database
        // nor lost its accounts.
        Assert.Equal(uid, (string)(await new GameClient(client, again.BaseAddress, again.Settings, "kept-device").LoginAsync())["data"]!["uid"]!);
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task The_data_folder_and_the_device_key_are_the_owners_only()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix file modes");
        using var folder = new TempFolder();
        string data = Path.Combine(folder.Path, "server");
        // A folder an older game made open to everyone is closed at the next start.
        Directory.CreateDirectory(data);
        // The bits are 755 in octal: all rights for the owner, read and enter for group and
        // others.
        File.SetUnixFileMode(data, (UnixFileMode)0b111_101_101);
        // Nothing has to happen while the server runs: the start sets the modes, and they are read
        // after it has stopped.
        await using (EmbeddedGameServer server = await EmbeddedGameServer.StartAsync(data))
        {
        }
        // The folder must end at 700, the owner keeping the right to enter it, and the key file at
        // 600.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(data));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(data, "device.key")));
    }

    [Fact]
    public async Task A_restart_on_the_same_folder_keeps_the_key_the_accounts_and_the_balances()
    {
        using var folder = new TempFolder();
        string uid;
        string key;
        using var http = new HttpClient();
        await using (EmbeddedGameServer server = await EmbeddedGameServer.StartAsync(folder.Path))
        {
            ProtocolSettings settings = ProtocolSettings.Load(server.ProtocolSettingsPath);
            key = settings.AesKey;
            var client = new GameClient(http, server.BaseAddress, settings, "restart-device");
            await client.LoginAsync();
            uid = client.Uid!;
            // The add is 77, so a new account starts with 200 and 277 is the balance the second
            // start has to show.
            Assert.Equal(277, GameClient.Gem(await client.GemAsync("/gem/add", 77)));
            await server.StopAsync();
            // A second stop, and the dispose at the end of the block after it, must pass without
            // an error.
            await server.StopAsync();
        }

        await using (EmbeddedGameServer server = await EmbeddedGameServer.StartAsync(folder.Path))
        {
            ProtocolSettings settings = ProtocolSettings.Load(server.ProtocolSettingsPath);
            Assert.Equal(key, settings.AesKey);
            var client = new GameClient(http, server.BaseAddress, settings, "restart-device");
            // No add is made after the restart, so the 277 can only come from the stored account.
            Assert.Equal(277, GameClient.Gem(await client.LoginAsync()));
            Assert.Equal(uid, client.Uid);
        }
    }

    [Fact]
    public async Task After_stop_the_port_is_closed()
    {
        using var folder = new TempFolder();
        // No await using here: the test disposes the server itself, because the check comes after
        // that.
        EmbeddedGameServer server = await EmbeddedGameServer.StartAsync(folder.Path);
        var port = new Uri(server.BaseAddress).Port;
        await server.DisposeAsync();
        using var socket = new TcpClient();
        await Assert.ThrowsAnyAsync<SocketException>(() => socket.ConnectAsync("127.0.0.1", port));
    }

    [Fact]
    public async Task A_settings_file_that_exists_is_used_as_it_is()
    {
        using var folder = new TempFolder();
        // The settings differ from a first start's in the app id and in having AES off, so a file
        // that was overwritten would show.
        ProtocolSettings mine = ProtocolSettings.CreateRandom("http://127.0.0.1:1", useAes: false) with { AppId = "777001" };
        mine.Save(folder.File("protocol.json"));
        await using EmbeddedGameServer server = await EmbeddedGameServer.StartAsync(folder.Path);
        // Compares all the settings by value: only the address may change, because the server
        // listens on a new port.
        Assert.Equal(mine with { MasterUrl = server.BaseAddress }, ProtocolSettings.Load(server.ProtocolSettingsPath));

        using var http = new HttpClient();
        var client = new GameClient(http, server.BaseAddress, server.Settings, "table-device");
        Assert.False(server.Settings.UseAes);
        Assert.True(GameClient.IsAccepted(await client.LoginAsync()));
        // The login above passed with 777001 from the file. The default app id must now be
        // refused, which shows that the server checks against the file and not against the
        // built-in value.
        client.Appid = ProtocolSettings.DefaultAppId;
        Assert.Equal("Unknown application", GameClient.Message(await client.ShopListAsync()));
    }

    [Fact]
    public async Task A_broken_settings_file_stops_the_start_with_a_clear_message()
    {
        using var folder = new TempFolder();
        // Valid JSON with the other settings missing, so it is the content that is refused and not
        // the syntax.
        await File.WriteAllTextAsync(folder.File("protocol.json"), "{ \"useAes\": true }");
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => EmbeddedGameServer.StartAsync(folder.Path));
        Assert.Contains("protocol.json", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_balance_limit_the_game_cannot_hold_stops_the_start()
    {
        using var folder = new TempFolder();
        // The limit is 2147483648, one more than a 32-bit signed integer holds. The L suffix makes
        // the sum a long; in int arithmetic it would overflow.
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => EmbeddedGameServer.StartAsync(folder.Path, new EmbeddedServerOptions
        {
            Rules = new GameRules { MaxBalance = int.MaxValue + 1L },
        }));
        Assert.Contains("Game:MaxBalance", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Captures at Trace, the lowest level, so that detailed framework lines are searched too. The
    /// requests cover an accepted add, a cost far above the balance, another account's id and a
    /// body that cannot be a proper request.
    /// </summary>
    [Fact]
    public async Task No_token_reaches_the_log()
    {
        using var folder = new TempFolder();
        var logs = new CapturingLoggerProvider();
        await using EmbeddedGameServer server = await EmbeddedGameServer.StartAsync(folder.Path, new EmbeddedServerOptions
        {
            ConfigureLogging = l => l.AddProvider(logs).SetMinimumLevel(LogLevel.Trace),
        });
        using var http = new HttpClient();
        var client = new GameClient(http, server.BaseAddress, ProtocolSettings.Load(server.ProtocolSettingsPath), "logged-device");
        await client.LoginAsync();
        string token = client.Token!;
        await client.GemAsync("/gem/add", 5);
        await client.GemAsync("/gem/cost", 100_000_000);
        await client.PostRawAsync("/gem/add", client.BuildParams(new JsonObject { ["gem"] = 1, ["uuid"] = "someone-else" }));
        // Here the token stands in plain text beside the encrypted part, so a log line that quoted
        // the raw body would give it away.
        await client.PostRawAsync("/gem/add", "appid=530000&os=2&plat=1&deviceid=x&token=" + token + "&uuid=1&encryptdata=AAAA");

        Assert.NotEmpty(logs.Lines);
        // Proves that refusals were logged and captured; with no such lines the two checks below
        // would pass for nothing.
        Assert.Contains(logs.Lines, l => l.Contains("refused", StringComparison.Ordinal));
        Assert.DoesNotContain(logs.Lines, l => l.Contains(token, StringComparison.Ordinal));
        Assert.DoesNotContain(logs.Lines, l => l.Contains(LoginTokensHash(token), StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_start_that_cannot_write_its_settings_stops_listening_again()
    {
        using var folder = new TempFolder();
        // A complete first start and stop, so that protocol.json exists with the old port.
        await (await EmbeddedGameServer.StartAsync(folder.Path)).DisposeAsync();
        // The next start must rewrite the file (its port is new); a folder where the temporary copy goes makes that fail.
        Directory.CreateDirectory(Path.Combine(folder.Path, "protocol.json.tmp"));
        var logs = new CapturingLoggerProvider();

        // The kind of exception depends on how the file system refuses the write, so any type is
        // accepted. Information is the level at which the host reports its address.
        await Assert.ThrowsAnyAsync<Exception>(() => EmbeddedGameServer.StartAsync(folder.Path, new EmbeddedServerOptions
        {
            ConfigureLogging = l => l.AddProvider(logs).SetMinimumLevel(LogLevel.Information),
        }));

        // The failed start returns no server to ask for its address, so the port comes from the
        // log. This line also proves that it was listening before it failed.
        string listening = Assert.Single(logs.Lines, l => l.Contains("Now listening on", StringComparison.Ordinal));
        int port = new Uri(listening[listening.IndexOf("http://", StringComparison.Ordinal)..].Trim()).Port;
        using var socket = new TcpClient();
        await Assert.ThrowsAnyAsync<SocketException>(() => socket.ConnectAsync("127.0.0.1", port));
    }

    /// <summary>
    /// SHA-256 of the token's UTF-8 bytes in lower-case hex. The search is case-sensitive, so it
    /// finds a logged hash only in this form.
    /// </summary>
    private static string LoginTokensHash(string token) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)));
}
