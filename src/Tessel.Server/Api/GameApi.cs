using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Primitives;
using Tessel.Server.Storage;
using Tessel.Server.Wire;

namespace Tessel.Server.Api;

/// <summary>
/// What each game endpoint does, given the request's clear pairs and its decoded payload. Every answer is a reply
/// object for the game; nothing a caller sends can make it throw.
/// </summary>
internal sealed partial class GameApi(IGameStore store, GameRules rules, string appId, StoreIdentity identity, ILogger<GameApi> log, TimeProvider? clock = null)
{
    private readonly DailyApi daily = new(store, clock ?? TimeProvider.System, log);

    public const string Login = "/login";
    public const string PayResult = "/sync/payresult";
    public const string ShopList = "/shop/list";
    public const string GemCost = "/gem/cost";
    public const string GemAdd = "/gem/add";
    public const string ShopBuy = "/shop/buy";
    public const string AccountCreate = "/account/create";
    public const string AccountUpdatePwd = "/account/updatepwd";

    public static readonly string[] Endpoints = [Login, PayResult, ShopList, GemCost, GemAdd, ShopBuy, AccountCreate, AccountUpdatePwd, DailyApi.Submit, DailyApi.Board];

    private const int MaxDeviceIdLength = 256;
    private const int MaxIdempotencyKeyLength = 128;

    /// <summary>Reads a payload's JSON text strictly, with the game's own reader: one object, no repeated member,
    /// nothing but white space after it.</summary>
    public static bool TryReadPayload(string json, out JsonObject? payload)
    {
        payload = null;
        try
        {
            payload = JsonText.ParseObject(json);
            return true;
        }
        catch (Exception e) when (e is JsonException or JsonReadException or ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Answers one request; idempotencyKey is the request's Idempotency-Key header (absent: no key).</summary>
    public async Task<string> HandleAsync(string endpoint, RequestEnvelope envelope, JsonObject? payload, StringValues idempotencyKey, CancellationToken ct)
    {
        if (envelope.AppId != appId)
        {
            return Refuse(endpoint, Refusals.UnknownApp);
        }

        switch (endpoint)
        {
            case AccountCreate:
                return Refuse(endpoint, Refusals.NoAccountCreate);
            case AccountUpdatePwd:
                return Refuse(endpoint, Refusals.NoPasswords);
            case Login:
                return await LoginAsync(envelope, payload, ct);
        }

        if (endpoint is GemAdd or GemCost && await TryChangeGemsAtOnceAsync(endpoint, envelope, payload, idempotencyKey, ct) is { } fast)
        {
            return fast;
        }

        Account? account = await AuthenticateAsync(envelope, ct);
        if (account is null)
        {
            return Refuse(endpoint, Refusals.LogInAgain);
        }

        // The buy request carries no members; every other one names its user, which must be the caller.
        if (endpoint != ShopBuy)
        {
            if (payload is null)
            {
                return Refuse(endpoint, Refusals.MissingData);
            }
            if (!TryGetString(payload, "uuid", out string? uuid) || uuid != account.Uid)
            {
                return Refuse(endpoint, Refusals.WrongUser);
            }
        }

        return endpoint switch
        {
            PayResult => await PayResultAsync(account, ct),
            ShopList => await ShopListAsync(ct),
            GemCost => await ChangeGemsAsync(endpoint, account, payload!, spend: true, idempotencyKey, ct),
            GemAdd => await ChangeGemsAsync(endpoint, account, payload!, spend: false, idempotencyKey, ct),
            ShopBuy => await ShopBuyAsync(account, payload, ct),
            DailyApi.Submit => TryReadIdempotencyKey(idempotencyKey, out string? key)
                ? await daily.SubmitAsync(account, payload!, key, ct)
                : Refuse(endpoint, Refusals.BadIdempotencyKey),
            DailyApi.Board => await daily.BoardAsync(account, payload!, ct),
            _ => Refuse(endpoint, Refusals.Malformed),
        };
    }

    private async Task<string> LoginAsync(RequestEnvelope envelope, JsonObject? payload, CancellationToken ct)
    {
        if (payload is null)
        {
            return Refuse(Login, Refusals.MissingData);
        }
        if (TryGetString(payload, "appid", out string? payloadApp) && payloadApp != appId)
        {
            return Refuse(Login, Refusals.UnknownApp);
        }
        string device = envelope.DeviceId;
        if (device.Length == 0 || device.Length > MaxDeviceIdLength || device.Any(char.IsControl))
        {
            return Refuse(Login, Refusals.BadDevice);
        }

        string token = LoginTokens.NewToken();
        // Stored and looked up as its keyed hash: a copy of the database holds no identifier that logs anyone in.
        Account account = await store.LoginAsync(identity.StoredDeviceId(device), LoginTokens.Hash(token), rules.StartingGems, rules.NicknamePrefix, ct);
        LogLogin(account.Uid);
        return ApiReply.Accepted(w =>
        {
            w.WriteStartObject();
            w.WriteString("uid", account.Uid);
            w.WriteString("token", token);
            w.WriteString("nickname", account.Nickname);
            w.WriteNumber("gem", account.Gem);
            // The database's own identity: one server to the client whatever port or process answers.
            w.WriteString("serverid", identity.ServerId);
            w.WriteEndObject();
        });
    }

    private async Task<Account?> AuthenticateAsync(RequestEnvelope envelope, CancellationToken ct)
    {
        if (envelope.Token is null || envelope.Uuid is null || envelope.Uuid.Length > 64)
        {
            return null;
        }
        Account? account = await store.FindAccountAsync(envelope.Uuid, ct);
        return account is not null && LoginTokens.Matches(envelope.Token, account.TokenHash) ? account : null;
    }

    private async Task<string> PayResultAsync(Account account, CancellationToken ct)
    {
        PaymentResult? result = await store.TakePaymentResultAsync(account.Id, ct);
        if (result is null)
        {
            return ApiReply.Accepted(null);
        }
        LogDelivered(account.Uid, result.Geming);
        return ApiReply.Accepted(w =>
        {
            w.WriteStartObject();
            w.WriteStartObject("info");
            w.WriteNumber("gem", result.Gem);
            w.WriteNumber("geming", result.Geming);
            w.WriteEndObject();
            w.WriteEndObject();
        });
    }

    private async Task<string> ShopListAsync(CancellationToken ct)
    {
        IReadOnlyList<Goods> goods = await store.ListGoodsAsync(ct);
        return ApiReply.Accepted(w =>
        {
            w.WriteStartObject();
            w.WriteStartArray("list");
            foreach (Goods g in goods)
            {
                w.WriteStartObject();
                w.WriteNumber("id", g.Id);
                w.WriteString("appid", g.AppId);
                w.WriteNumber("type", g.Type);
                // The game accepts a price only when it is written with a decimal point.
                w.WritePropertyName("price");
                w.WriteRawValue(FormatPrice(g.PriceCents), skipInputValidation: true);
                w.WriteNumber("gem", g.Gem);
                w.WriteString("productid", g.ProductId);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        });
    }

    private async Task<string> ChangeGemsAsync(string endpoint, Account account, JsonObject payload, bool spend, StringValues keyHeader, CancellationToken ct)
    {
        if (!TryReadIdempotencyKey(keyHeader, out string? key))
        {
            return Refuse(endpoint, Refusals.BadIdempotencyKey);
        }
        if (!TryGetInteger(payload, "gem", out long amount) || amount < rules.MinGemAmount || amount > rules.MaxGemAmount)
        {
            return Refuse(endpoint, Refusals.BadAmount);
        }
        BalanceChange change = await store.ChangeBalanceAsync(account.Id, spend ? -amount : amount, spend ? "cost" : "add", rules.MaxBalance, key, ct);
        return GemReply(endpoint, account.Uid, change);
    }

    private string GemReply(string endpoint, string uid, BalanceChange change)
    {
        if (change.Outcome == BalanceOutcome.Replayed)
        {
            LogReplayed(endpoint, uid);
        }
        return change.Outcome switch
        {
            // A repeated key gets the reply the first request got: the balance that change left.
            BalanceOutcome.Applied or BalanceOutcome.Replayed => ApiReply.Accepted(w =>
            {
                w.WriteStartObject();
                w.WriteNumber("gem", change.Balance);
                w.WriteEndObject();
            }),
            BalanceOutcome.NotEnough => Refuse(endpoint, Refusals.NotEnoughGems),
            BalanceOutcome.OverLimit => Refuse(endpoint, Refusals.BalanceLimit),
            BalanceOutcome.KeyConflict => Refuse(endpoint, Refusals.IdempotencyKeyReused),
            _ => Refuse(endpoint, Refusals.LogInAgain),
        };
    }

    /// <summary>
    /// The hot path of a well-formed gem add or cost: the token check and the change in one store call (one round
    /// trip to the database). Anything not well-formed gives null and takes the ordinary path, whose checks come in
    /// their usual order and give the usual refusal.
    /// </summary>
    private async Task<string?> TryChangeGemsAtOnceAsync(string endpoint, RequestEnvelope envelope, JsonObject? payload, StringValues keyHeader, CancellationToken ct)
    {
        if (envelope.Token is not { Length: <= 256 } token || envelope.Uuid is not { Length: <= 64 } uid || payload is null
            || !TryGetString(payload, "uuid", out string? payloadUid) || payloadUid != uid
            || !TryReadIdempotencyKey(keyHeader, out string? key)
            || !TryGetInteger(payload, "gem", out long amount) || amount < rules.MinGemAmount || amount > rules.MaxGemAmount)
        {
            return null;
        }
        bool spend = endpoint == GemCost;
        // Only hashes are compared: a hash of a 256-bit random token tells nothing about the token, however compared.
        BalanceChange change = await store.ChangeBalanceAsync(uid, LoginTokens.Hash(token), spend ? -amount : amount, spend ? "cost" : "add", rules.MaxBalance, key, ct);
        return GemReply(endpoint, uid, change);
    }

    private async Task<string> ShopBuyAsync(Account account, JsonObject? payload, CancellationToken ct)
    {
        if (payload is null || !TryGetInteger(payload, "id", out long id) || id is < 1 or > int.MaxValue)
        {
            return Refuse(ShopBuy, Refusals.UnknownGoods);
        }
        IReadOnlyList<Goods> goods = await store.ListGoodsAsync(ct);
        Goods? chosen = goods.FirstOrDefault(g => g.Id == id);
        if (chosen is null)
        {
            return Refuse(ShopBuy, Refusals.UnknownGoods);
        }
        Order order = await store.CreateOrderAsync(account.Id, chosen.Id, ct);
        return ApiReply.Accepted(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("id", chosen.Id);
            w.WriteString("orderid", order.OrderKey);
            w.WriteEndObject();
        });
    }

    /// <summary>A price in cents as a decimal number that always has a decimal point: 99 gives "0.99", 600 gives "6.00".</summary>
    public static string FormatPrice(long cents) =>
        (cents / 100m).ToString("0.00", CultureInfo.InvariantCulture);

    private string Refuse(string endpoint, string message)
    {
        LogRefused(endpoint, message);
        Hosting.ServerMetrics.Refused(endpoint, message);
        return ApiReply.Refused(message);
    }

    /// <summary>The form a device identifier takes in the store (its keyed hash), to look a device up.</summary>
    public string StoredDeviceId(string deviceId) => identity.StoredDeviceId(deviceId);

    /// <summary>A string member of a payload, or null when it is missing, not a string or not text.</summary>
    public static string? StringMember(JsonObject payload, string name) =>
        TryGetString(payload, name, out string? value) ? value : null;

    /// <summary>An integer member of a payload, or null when it is missing or not an integer.</summary>
    public static long? IntegerMember(JsonObject payload, string name) =>
        TryGetInteger(payload, name, out long value) ? value : null;

    private static bool TryGetString(JsonObject payload, string name, out string? value)
    {
        value = null;
        if (!payload.TryGetPropertyValue(name, out JsonNode? node) || node is not JsonValue v || v.GetValueKind() != JsonValueKind.String)
        {
            return false;
        }
        try
        {
            return v.TryGetValue(out value);
        }
        catch (InvalidOperationException)
        {
            // An escaped lone surrogate ("\ud800") is valid JSON but no text.
            value = null;
            return false;
        }
    }

    /// <summary>No header: no key. One value of 1 to 128 visible ASCII characters: the key. Anything else is refused.</summary>
    private static bool TryReadIdempotencyKey(StringValues header, out string? key)
    {
        key = null;
        if (header.Count == 0)
        {
            return true;
        }
        string? value = header.Count == 1 ? header[0] : null;
        if (value is null || value.Length is 0 or > MaxIdempotencyKeyLength || !value.All(c => c is > ' ' and <= '~'))
        {
            return false;
        }
        key = value;
        return true;
    }

    private static bool TryGetInteger(JsonObject payload, string name, out long value)
    {
        value = 0;
        return payload.TryGetPropertyValue(name, out JsonNode? node)
            && node is JsonValue v
            && v.GetValueKind() == JsonValueKind.Number
            && v.TryGetValue(out value);
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "login of {Uid}")]
    private partial void LogLogin(string uid);

    [LoggerMessage(Level = LogLevel.Information, Message = "payment result of {Gems} gems delivered to {Uid}")]
    private partial void LogDelivered(string uid, long gems);

    [LoggerMessage(Level = LogLevel.Information, Message = "repeated request key on {Endpoint} for {Uid}: first reply sent again")]
    private partial void LogReplayed(string endpoint, string uid);

    [LoggerMessage(Level = LogLevel.Information, Message = "refused {Endpoint}: {Reason}")]
    private partial void LogRefused(string endpoint, string reason);
}
