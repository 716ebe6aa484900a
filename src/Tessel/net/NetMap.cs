using Tessel.Net;
using Tessel.Platform.Hosting;

/// <summary>
/// The server's endpoints: the base address followed directly by each path (a base address ending in a slash
/// therefore gives a double slash). The full address is also the key of the reply handlers. Set when the running
/// game's <see cref="NetworkConfiguration"/> is launched, cleared by the one reset.
/// </summary>
public static class NetMap
{
    public const string PayPagePath = "/pay-wap.html?roleid=";

    private static string? master;

    static NetMap()
    {
        SingleInstances.Register(static () =>
        {
            master = null;
            serverId = null;
            embedded = false;
            Configured = null;
            Heart_GetInfo = CreatOpenInfo = ChangePwd = Login = string.Empty;
            GetShopInfo = CostGem = AddGem = ShopBuy = PayPage = DailySubmit = DailyBoard = string.Empty;
        });
    }

    public static bool IsConfigured => master is not null;

    /// <summary>
    /// The identity the server returned in its last accepted login (32 hex digits, one per database, the same
    /// across its ports, restarts and processes); null while none was returned.
    /// </summary>
    public static string? serverId { get; internal set; }

    /// <summary>Whether the server is the game's own, started in the data folder beside the preferences.</summary>
    public static bool embedded { get; internal set; }

    /// <summary>Raised once the addresses are known (a server that started after the services were made).</summary>
    internal static event Action? Configured;

    /// <summary>The server's base address.</summary>
    /// <exception cref="InvalidOperationException">No online configuration has been launched.</exception>
    public static string masterurl => master ?? throw new InvalidOperationException("A network configuration with protocol settings must be launched before an endpoint is used.");

    public static string Heart_GetInfo { get; private set; } = string.Empty;

    public static string CreatOpenInfo { get; private set; } = string.Empty;

    public static string ChangePwd { get; private set; } = string.Empty;

    public static string Login { get; private set; } = string.Empty;

    public static string GetShopInfo { get; private set; } = string.Empty;

    public static string CostGem { get; private set; } = string.Empty;

    public static string AddGem { get; private set; } = string.Empty;

    public static string ShopBuy { get; private set; } = string.Empty;

    /// <summary>A solved daily puzzle's step list, replayed and ranked by the server.</summary>
    public static string DailySubmit { get; private set; } = string.Empty;

    /// <summary>A day's leaderboard.</summary>
    public static string DailyBoard { get; private set; } = string.Empty;

    /// <summary>The web payment page, to be followed by the user identifier: the payment site's address (the
    /// server's base address when no payment site is set) and "/pay-wap.html?roleid=".</summary>
    public static string PayPage { get; private set; } = string.Empty;

    internal static void Configure(ProtocolSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Configure(settings.MasterUrl);
        PayPage = settings.PaySiteOrMaster + PayPagePath;
        Action? configured = Configured;
        Configured = null;
        configured?.Invoke();
    }

    /// <summary>Composes every address from the base address; runs once at launch, before the first request.</summary>
    private static void Configure(string baseAddress)
    {
        ArgumentNullException.ThrowIfNull(baseAddress);
        Heart_GetInfo = baseAddress + "/sync/payresult";
        CreatOpenInfo = baseAddress + "/account/create";
        ChangePwd = baseAddress + "/account/updatepwd";
        Login = baseAddress + "/login";
        GetShopInfo = baseAddress + "/shop/list";
        CostGem = baseAddress + "/gem/cost";
        AddGem = baseAddress + "/gem/add";
        ShopBuy = baseAddress + "/shop/buy";
        DailySubmit = baseAddress + "/daily/submit";
        DailyBoard = baseAddress + "/daily/board";
        PayPage = baseAddress + PayPagePath;
        master = baseAddress;
    }
}
