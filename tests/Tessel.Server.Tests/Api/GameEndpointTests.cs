using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Tessel.Server.Tests.Support;

namespace Tessel.Server.Tests.Api;

/// <summary>The game's conversations with a real server over loopback HTTP, in both payload modes.</summary>
public class GameEndpointTests : ServerSuite
{
    /// <summary>
    /// Runs a test once with AES payloads and once with the other coding, since the replies must
    /// mean the same in both.
    /// </summary>
    public static TheoryData<bool> Modes => new() { true, false };

    [SkippableTheory]
    [MemberData(nameof(Modes))]
    public async Task Login_creates_an_account_and_a_repeat_login_keeps_the_uid_with_a_new_token(bool useAes)
    {
        await using RunningServer server = await StartServerAsync(useAes, new GameRules { StartingGems = 150, NicknamePrefix = "Tester" });
        GameClient client = server.NewClient("device-A");

        JsonObject first = await client.LoginAsync();
        Assert.True(GameClient.IsAccepted(first), first.ToJsonString());
        JsonNode data = first["data"]!;
        Assert.Equal(["uid", "token", "nickname", "gem", "serverid"], data.AsObject().Select(m => m.Key));
        Assert.Matches("^[0-9a-f]{32}$", data.GetString("serverid"));
        string uid = data.GetString("uid");
        string token = data.GetString("token");
        Assert.StartsWith("Tester", data.GetString("nickname"), StringComparison.Ordinal);
        Assert.Equal(150, data.GetInt64("gem"));

        // The game logs in again after a refused heartbeat: the same account, a fresh token, the old one dead.
        JsonObject second = await client.LoginAsync();
        Assert.Equal(uid, second["data"].GetString("uid"));
        Assert.NotEqual(token, second["data"].GetString("token"));
        Assert.Equal(data.GetString("serverid"), second["data"].GetString("serverid"));
        Assert.Equal(150, GameClient.Gem(second));

        GameClient stale = server.NewClient("device-A");
        stale.Uid = uid;
        stale.Token = token;
        Assert.Equal("Please log in again", GameClient.Message(await stale.ShopListAsync()));

        GameClient other = server.NewClient("device-B");
        await other.LoginAsync();
        Assert.NotEqual(uid, other.Uid);
    }

    [SkippableFact]
    public async Task The_database_keeps_only_the_hash_of_a_login_token()
    {
        await using RunningServer server = await StartServerAsync(useAes: true);
        GameClient client = await server.LoggedInClientAsync();
        string token = client.Token!;
        await server.Server.StopAsync();

        await using (Tessel.Server.Storage.IGameStore stored = Tessel.Server.Storage.DatabaseTarget.Parse(server.Server.DatabasePath, Tessel.Server.Storage.PostgresDatabase.Driver).Open())
        {
            string expected = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
            Assert.Equal(expected, (await stored.FindAccountAsync(client.Uid!))!.TokenHash);
        }
        foreach (string file in Directory.EnumerateFiles(server.DataFolder))
        {
            Assert.DoesNotContain(token, Encoding.Latin1.GetString(await File.ReadAllBytesAsync(file)), StringComparison.Ordinal);
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Modes))]
    public async Task Goods_list_carries_every_member_and_a_price_with_a_decimal_point(bool useAes)
    {
        await using RunningServer server = await StartServerAsync(useAes);
        GameClient client = await server.LoggedInClientAsync();

        JsonObject reply = await client.ShopListAsync();
        Assert.True(GameClient.IsAccepted(reply));
        JsonArray list = reply["data"].GetArray("list");
        Assert.NotEmpty(list);
        foreach (JsonNode? goods in list)
        {
            Assert.Equal(["id", "appid", "type", "price", "gem", "productid"], goods!.AsObject().Select(m => m.Key));
            Assert.Equal(server.Settings.AppId, goods.GetString("appid"));
            // The price must be written as a fraction even when it is a whole number; a price sent
            // as 5 instead of 5.0 would be of another kind and fail here.
            Assert.Equal(JsonKind.Float, JsonText.KindOf(goods["price"]));
            Assert.True(goods.GetDouble("price") > 0);
            Assert.True(goods.GetInt32("gem") > 0);
        }
        Assert.Contains("\"price\":0.99", JsonText.Write(reply), StringComparison.Ordinal);
    }

    [SkippableTheory]
    [MemberData(nameof(Modes))]
    public async Task Gem_add_and_cost_answer_with_the_new_balance_and_refuse_spending_below_zero(bool useAes)
    {
        await using RunningServer server = await StartServerAsync(useAes, new GameRules { StartingGems = 100, MaxGemAmount = 1000 });
        GameClient client = await server.LoggedInClientAsync();

        // The balance goes 100 + 30 = 130, then 130 − 110 = 20. Spending 21 is refused, and
        // spending exactly 20 is allowed and leaves 0.
        Assert.Equal(130, GameClient.Gem(await client.GemAsync("/gem/add", 30)));
        Assert.Equal(20, GameClient.Gem(await client.GemAsync("/gem/cost", 110)));
        Assert.Equal("Not enough gems", GameClient.Message(await client.GemAsync("/gem/cost", 21)));
        Assert.Equal(0, GameClient.Gem(await client.GemAsync("/gem/cost", 20)));

        // Absurd amounts, zero and negative ones never move the balance.
        foreach (long amount in new long[] { 0, -5, 1001, long.MaxValue })
        {
            // 1001 is one above the largest amount set for this server. With the balance at 0,
            // spending it still gives the message about the amount and not the one about too few
            // gems, so the amount is judged first.
            Assert.Equal("Invalid gem amount", GameClient.Message(await client.GemAsync("/gem/add", amount)));
            Assert.Equal("Invalid gem amount", GameClient.Message(await client.GemAsync("/gem/cost", amount)));
        }
        // The amount has to be a JSON integer: 5 written as a float and 5 written as text are both
        // refused, though the value is the same.
        JsonObject fractional = await client.PostAsync("/gem/add", new JsonObject { ["gem"] = JsonText.Float(5), ["uuid"] = client.Uid });
        Assert.Equal("Invalid gem amount", GameClient.Message(fractional));
        JsonObject asText = await client.PostAsync("/gem/add", new JsonObject { ["gem"] = "5", ["uuid"] = client.Uid });
        Assert.Equal("Invalid gem amount", GameClient.Message(asText));

        // The balance was 0 before the refused requests, so 1 shows that none of them moved it.
        Assert.Equal(1, GameClient.Gem(await client.GemAsync("/gem/add", 1)));
    }

    [SkippableTheory]
    [MemberData(nameof(Modes))]
    public async Task Balance_never_passes_its_limit(bool useAes)
    {
        await using RunningServer server = await StartServerAsync(useAes, new GameRules { StartingGems = 0, MaxGemAmount = 1000, MaxBalance = 1500 });
        GameClient client = await server.LoggedInClientAsync();
        Assert.Equal(1000, GameClient.Gem(await client.GemAsync("/gem/add", 1000)));
        // 501 is within the limit for one request, but 1000 + 501 = 1501 passes the balance limit
        // of 1500. The add is refused whole, not cut down to fit, which leaves room for the 500
        // that lands exactly on the limit.
        Assert.Equal("Balance limit reached", GameClient.Message(await client.GemAsync("/gem/add", 501)));
        Assert.Equal(1500, GameClient.Gem(await client.GemAsync("/gem/add", 500)));
    }

    [SkippableTheory]
    [MemberData(nameof(Modes))]
    public async Task A_payment_result_is_delivered_exactly_once_and_a_replayed_order_changes_nothing(bool useAes)
    {
        await using RunningServer server = await StartServerAsync(useAes, new GameRules { StartingGems = 10 });
        GameClient client = await server.LoggedInClientAsync();

        JsonObject idle = await client.PayResultAsync();
        Assert.True(GameClient.IsAccepted(idle));
        Assert.Null(idle["data"]);
        Assert.True(idle.AsObject().ContainsKey("data"));

        using var payer = new SandboxPayer(server.BaseAddress);
        Dictionary<string, string> form = await payer.FormOfAsync(client.Uid!, 1);
        HttpResponseMessage paid = await payer.PostAsync(form);
        Assert.Equal(System.Net.HttpStatusCode.OK, paid.StatusCode);
        Assert.Contains("60 coins", await paid.Content.ReadAsStringAsync(), StringComparison.Ordinal);

        // The same form posted again (a double click, a reload) is recognised by its order key.
        HttpResponseMessage replay = await payer.PostAsync(form);
        Assert.Equal(System.Net.HttpStatusCode.OK, replay.StatusCode);
        Assert.Contains("already paid", await replay.Content.ReadAsStringAsync(), StringComparison.Ordinal);

        JsonObject result = await client.PayResultAsync();
        JsonNode info = result["data"].GetObject("info");
        Assert.Equal(70, info.GetInt64("gem"));
        Assert.Equal(60, info.GetInt64("geming"));

        Assert.Null((await client.PayResultAsync())["data"]);
        Assert.Equal(75, GameClient.Gem(await client.GemAsync("/gem/add", 5)));
    }

    [SkippableTheory]
    [MemberData(nameof(Modes))]
    public async Task Payment_results_wait_in_order_and_report_the_balance_at_delivery(bool useAes)
    {
        await using RunningServer server = await StartServerAsync(useAes, new GameRules { StartingGems = 0 });
        GameClient client = await server.LoggedInClientAsync();
        using var payer = new SandboxPayer(server.BaseAddress);
        await payer.PayAsync(client.Uid!, 1);
        await payer.PayAsync(client.Uid!, 2);
        // The two purchases bring 60 + 330 = 390 gems, and spending 30 before either result is
        // fetched leaves 360.
        Assert.Equal(360, GameClient.Gem(await client.GemAsync("/gem/cost", 30)));

        JsonNode first = (await client.PayResultAsync())["data"].GetObject("info");
        JsonNode second = (await client.PayResultAsync())["data"].GetObject("info");
        // Results come out in the order of payment, each with its own number of gems. Both report
        // 360, the balance when they are fetched, and not the 60 and 390 that held when they were
        // paid.
        Assert.Equal((360L, 60L), (first.GetInt64("gem"), first.GetInt64("geming")));
        Assert.Equal((360L, 330L), (second.GetInt64("gem"), second.GetInt64("geming")));
        Assert.Null((await client.PayResultAsync())["data"]);
    }

    [SkippableTheory]
    [MemberData(nameof(Modes))]
    public async Task Order_request_answers_with_the_goods_and_a_new_order(bool useAes)
    {
        await using RunningServer server = await StartServerAsync(useAes);
        GameClient client = await server.LoggedInClientAsync();
        // Two identical requests must open two orders, so the order ids are compared below.
        JsonObject a = await client.PostAsync("/shop/buy", new JsonObject { ["id"] = 2 });
        JsonObject b = await client.PostAsync("/shop/buy", new JsonObject { ["id"] = 2 });
        Assert.Equal(2, a["data"].GetInt32("id"));
        Assert.NotEqual(a["data"].GetString("orderid"), b["data"].GetString("orderid"));
        Assert.Equal("Unknown goods", GameClient.Message(await client.PostAsync("/shop/buy", new JsonObject { ["id"] = 999 })));
        // A request with no payload gets the same refusal as one with an unknown id, rather than
        // an error.
        Assert.Equal("Unknown goods", GameClient.Message(await client.PostAsync("/shop/buy", null)));
    }

    /// <summary>
    /// These two paths answer a logged-in client with a fixed explanation, so the game has a
    /// message to show instead of a bare HTTP error.
    /// </summary>
    [SkippableTheory]
    [InlineData("/account/create", "Accounts are created at login")]
    [InlineData("/account/updatepwd", "Passwords are not used")]
    public async Task Account_endpoints_are_refused_with_a_message(string path, string message)
    {
        await using RunningServer server = await StartServerAsync(useAes: true);
        GameClient client = await server.LoggedInClientAsync();
        Assert.Equal(message, GameClient.Message(await client.PostAsync(path, new JsonObject { ["uuid"] = client.Uid, ["pwd"] = "x" })));
    }

    /// <summary>
    /// The reply is read as plain text without the codec or a login, so a script needs nothing but
    /// a GET request.
    /// </summary>
    [SkippableFact]
    public async Task Health_answers_for_scripts()
    {
        await using RunningServer server = await StartServerAsync(useAes: true);
        HttpResponseMessage response = await server.Http.GetAsync(server.BaseAddress + "/health");
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        Assert.Contains("\"status\":\"ok\"", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    // The device identifier is the account's only login: what a copy of the database holds must log nobody in.
    [SkippableFact]
    public async Task Device_identifiers_read_from_a_copy_of_the_database_give_new_accounts_never_an_existing_one()
    {
        await using RunningServer server = await StartServerAsync(useAes: true, new GameRules { StartingGems = 7 });
        string[] uids = new string[3];
        for (int i = 0; i < uids.Length; i++)
        {
            uids[i] = (await server.LoggedInClientAsync("player-device-" + i)).Uid!;
        }

        List<string> stored = await ReadStoredDeviceIdsAsync(server);
        Assert.Equal(uids.Length, stored.Count);
        foreach (string value in stored)
        {
            Assert.DoesNotContain("player-device", value, StringComparison.Ordinal);
            GameClient thief = await server.LoggedInClientAsync(value);
            Assert.DoesNotContain(thief.Uid, uids);
            Assert.Equal(7, GameClient.Gem(await thief.LoginAsync()));
        }
        // The players themselves still reach their own accounts.
        Assert.Equal(uids[1], (await server.LoggedInClientAsync("player-device-1")).Uid);
    }

    private async Task<List<string>> ReadStoredDeviceIdsAsync(RunningServer server)
    {
        var values = new List<string>();
        if (Store == StoreKind.Postgres)
        {
            await using var c = new Npgsql.NpgsqlConnection(server.Server.DatabasePath);
            await c.OpenAsync();
            await using var cmd = new Npgsql.NpgsqlCommand("SELECT device_id FROM accounts ORDER BY id;", c);
            await using Npgsql.NpgsqlDataReader r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync())
            {
                values.Add(r.GetString(0));
            }
            return values;
        }
        // A copy of the files, as a backup or a stolen disk holds them.
        using var copy = new TempFolder();
        foreach (string suffix in new[] { "", "-wal", "-shm" })
        {
            if (File.Exists(server.Server.DatabasePath + suffix))
            {
                File.Copy(server.Server.DatabasePath + suffix, copy.File("copy.db" + suffix));
            }
        }
        await using (var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + copy.File("copy.db") + ";Pooling=False"))
        {
            await c.OpenAsync();
            using Microsoft.Data.Sqlite.SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = "SELECT device_id FROM accounts ORDER BY id;";
            using Microsoft.Data.Sqlite.SqliteDataReader r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync())
            {
                values.Add(r.GetString(0));
            }
        }
        return values;
    }
}
