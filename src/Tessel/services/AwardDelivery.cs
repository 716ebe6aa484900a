using System.Globalization;
using System.Text.Json.Nodes;
using GameTemplate.Scripts;
using NetCore;

namespace Tessel.Services;

/// <summary>
/// Sends the award outbox to the server, one award at a time, each with the idempotency key it keeps for life.
/// Awards go after every accepted login and again after the first accepted reply that follows a failure; an award
/// leaves the outbox when the server confirms it. A refusal because the session is no longer valid logs in again
/// and retries; a refusal for too many requests (429) keeps the award and sends it again after the wait the server
/// asked for; any other refusal drops the award with a warning line (the shop service shows the message).
/// </summary>
public class AwardDelivery : BaseNet<AwardDelivery>
{
    /// <summary>The server's message when the token is no longer valid.</summary>
    public const string SessionRefusal = "Please log in again";

    /// <summary>The server's name for awards made with the game's own server in the data folder.</summary>
    public const string EmbeddedServer = "embedded";

    /// <summary>The wait after a 429 that named none.</summary>
    public static readonly TimeSpan DefaultRetryAfter = TimeSpan.FromSeconds(5);

    private AwardEntry? inFlight;

    // After a 429: no award leaves before this time on the engine's clock (ms); -1 when there is no wait.
    private long holdUntil = -1;

    // The name of the server logged in to, fixed at each accepted login.
    private string? loggedInServer;

    // Set when a send failed in transport; cleared by the next accepted reply of any kind.
    private bool waitingForServer;

    public override void OnInitNet()
    {
        HttpManager? manager = httpManager;
        if (manager is not null)
        {
            manager.ReplyAccepted += OnReplyAccepted;
            manager.updateEvent += _ => AfterWait();
        }
    }

    /// <summary>Whether sending waits for the time a 429 asked for.</summary>
    public bool holding => holdUntil >= 0;

    /// <summary>The award on its way now, if any.</summary>
    public AwardEntry? sending => inFlight;

    /// <summary>Whether sending waits for the server to answer again.</summary>
    public bool waiting => waitingForServer;

    /// <summary>
    /// What names this server from one run to the next: "embedded" for the game's own server (its database sits in
    /// the data folder beside the outbox, so the next one there is the same); else the identity the server returned
    /// at login; else its address and the application.
    /// </summary>
    public static string? ServerName()
    {
        HttpManager? manager = httpManager;
        if (manager is null || !NetMap.IsConfigured)
        {
            return null;
        }
        if (NetMap.embedded)
        {
            return EmbeddedServer;
        }
        return NetMap.serverId is { } id ? "server:" + id : NetMap.masterurl + "|" + manager.Appid;
    }

    /// <summary>The name of the server logged in to (built once per login: the coin counter asks every frame).</summary>
    public string? currentServer => Account() is null ? null : loggedInServer ??= ServerName();

    /// <summary>Whether a server name is an earlier version's name for the game's own server: a loopback address with a port, and this application.</summary>
    public static bool IsPortNamedEmbedded(string name, string appid)
    {
        ArgumentNullException.ThrowIfNull(name);
        int bar = name.LastIndexOf('|');
        if (bar <= 0 || name[(bar + 1)..] != appid || !Uri.TryCreate(name[..bar], UriKind.Absolute, out Uri? address))
        {
            return false;
        }
        return address.Scheme == Uri.UriSchemeHttp && address.IsLoopback && !address.IsDefaultPort && address.AbsolutePath == "/";
    }

    /// <summary>The account logged in now, or null.</summary>
    public static string? Account()
    {
        string? uid = httpManager?.mUid;
        return string.IsNullOrEmpty(uid) ? null : uid;
    }

    /// <summary>After an accepted login: everything waiting for this account goes, starting now.</summary>
    public void OnLogin()
    {
        waitingForServer = false;
        loggedInServer = ServerName();
        CoinsManager? coins = CoinsManager.instance;
        if (Tessel.Platform.Scene.Component.IsLive(coins) && loggedInServer is not null && Account() is { } account)
        {
            if (loggedInServer == EmbeddedServer && httpManager is { } manager)
            {
                // Earlier versions named the game's own server by the port it had in that run, which changes at
                // every start: those awards belong to this server, the one on the same data folder.
                int adopted = coins!.outbox.Rename(old => IsPortNamedEmbedded(old, manager.Appid), EmbeddedServer);
                if (adopted > 0)
                {
                    log?.Info(string.Format(CultureInfo.InvariantCulture, "{0} awards named by an earlier run's port go to the game's own server", adopted));
                }
            }
            coins!.outbox.LogWaiting(loggedInServer, account);
        }
        Send();
    }

    private void AfterWait()
    {
        if (holdUntil < 0 || engine is not { } e || e.clock.ElapsedMilliseconds < holdUntil)
        {
            return;
        }
        holdUntil = -1;
        Send();
    }

    /// <summary>A new award was stored: it goes now unless the game waits for a login or for the server.</summary>
    public void Kick() => Send();

    private void OnReplyAccepted()
    {
        if (!waitingForServer)
        {
            return;
        }
        waitingForServer = false;
        Send();
    }

    private void Send()
    {
        if (inFlight is not null || waitingForServer || holdUntil >= 0)
        {
            return;
        }
        CoinsManager? coins = CoinsManager.instance;
        string? server = currentServer;
        string? account = Account();
        if (!Tessel.Platform.Scene.Component.IsLive(coins) || server is null || account is null || !NetMap.IsConfigured)
        {
            return;
        }
        AwardOutbox outbox = coins!.outbox;
        // Nothing leaves before the device has it on disk: the award, its key and the account it goes to.
        if (!outbox.Claim(server, account))
        {
            // Tried again with the next accepted reply (the heartbeat brings one every 2 seconds).
            waitingForServer = true;
            log?.Warning("Awards wait: the preferences could not be written");
            return;
        }
        AwardEntry? next = outbox.NextFor(server, account);
        if (next is null)
        {
            return;
        }
        SendMsg? sent = ShopNet.Instacne.AddCoin(next.amount, next.key);
        if (sent is null)
        {
            return;
        }
        inFlight = next;
        sent.onDone = reply => OnDone(next, sent, reply);
    }

    private void OnDone(AwardEntry entry, SendMsg sent, JsonObject? reply)
    {
        inFlight = null;
        CoinsManager? coins = CoinsManager.instance;
        if (!Tessel.Platform.Scene.Component.IsLive(coins))
        {
            return;
        }
        if (reply is null && sent.httpStatus == HttpManager.TooManyRequests && engine is { } e)
        {
            // Refused for now, not for good: the award stays and goes again once the wait is over.
            TimeSpan wait = sent.retryAfter ?? DefaultRetryAfter;
            holdUntil = e.clock.ElapsedMilliseconds + (long)Math.Ceiling(wait.TotalMilliseconds);
            log?.Info(string.Format(CultureInfo.InvariantCulture,
                "An award of {0} coins was refused for too many requests; it is sent again in {1:0.###} s", entry.amount, wait.TotalSeconds));
            return;
        }
        if (reply is null)
        {
            waitingForServer = true;
            log?.Info(string.Format(CultureInfo.InvariantCulture,
                "An award of {0} coins waits for the server to answer again", entry.amount));
            return;
        }

        string code = reply.Member("code") is { } value ? JsonValueConvert.TextForm(value) : string.Empty;
        if (code == "1")
        {
            coins!.outbox.Remove(entry);
            Send();
            return;
        }

        string message = reply.Member("msg") is JsonValue text && text.TryGetValue(out string? said) ? said : string.Empty;
        if (message == SessionRefusal)
        {
            log?.Info("An award was refused for an expired session; logging in again");
            LoginNet.Instacne.AutoLogin();
            return;
        }

        log?.Warning(string.Format(CultureInfo.InvariantCulture,
            "The server refused an award of {0} coins ({1}): {2}; it is dropped", entry.amount, entry.reason, message));
        coins!.outbox.Remove(entry);
        Send();
    }
}
