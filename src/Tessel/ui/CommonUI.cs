using NetCore;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;
using Tessel.Services;

/// <summary>Wires the overlay to the application bus: the identifier label, the floating tips and the award popup.</summary>
public class CommonUI : Component
{
    public GetAwardPanel awardPanel = null!;
    public TipsPool tipsPool = null!;
    public Text ID = null!;

    public const string ConnectingText = "Connecting…";
    public const string LoginFailedText = "Login Failed";

    /// <summary>A button on the identifier label: a tap after a failed login, or while connecting, logs in now.</summary>
    public Button? retryButton;

    private bool showedConnecting;

    // The handlers as registered, so that the same delegates are removed again.
    private Action<object[]?>? onLogin;
    private Action<object[]?>? onTips;
    private Action<object[]?>? onAward;

    protected override void Start()
    {
        awardPanel.StartUp();
        var manager = GameManager.instance;
        if (!IsLive(manager))
        {
            engine.log.Warning("overlay: no application manager; tips, awards and the login label stay idle");
            return;
        }
        retryButton?.onClick.AddListener(OnTapID);
        onLogin = RefreshID;
        onTips = tipsPool.ShowTips;
        onAward = awardPanel.OnGetAward;
        manager!.AddEventListener(EventID.OnLoginOver, onLogin);
        manager.AddEventListener(EventID.PopuTips, onTips);
        manager.AddEventListener(EventID.GetAward, onAward);
    }

    /// <summary>The handler of <see cref="EventID.OnLoginOver"/>: [200] shows the user identifier, anything else the failure.</summary>
    public void RefreshID(object[]? param)
    {
        bool accepted = param is { Length: > 0 } && IsAccepted(param[0]);
        ID.text = accepted ? "ID:" + HttpManager.Instance?.mUid : LoginFailedText;
    }

    // While the login is retried after transport failures the label says so; the login's outcome replaces it.
    protected override void Update()
    {
        LoginRetryScript? retry = LoginRetryScript.instance;
        bool connecting = IsLive(retry) && retry!.connecting;
        if (connecting == showedConnecting)
        {
            return;
        }
        showedConnecting = connecting;
        if (connecting)
        {
            ID.text = ConnectingText;
        }
    }

    /// <summary>A tap on the label: after a refused login, or while waiting to retry, logs in again now.</summary>
    public void OnTapID()
    {
        if (ID.text != LoginFailedText && ID.text != ConnectingText)
        {
            return;
        }
        LoginRetryScript? retry = LoginRetryScript.instance;
        if (IsLive(retry))
        {
            retry!.TryNow();
        }
        else
        {
            LoginNet.Instacne.AutoLogin();
        }
    }

    private static bool IsAccepted(object? code) => code switch
    {
        int value => value == 200,
        long value => value == 200,
        _ => false,
    };

    protected override void OnDestroy()
    {
        var manager = GameManager.instance;
        if (onLogin is null || !IsLive(manager))
        {
            return;
        }
        manager!.ReMoveEventListener(EventID.OnLoginOver, onLogin);
        manager.ReMoveEventListener(EventID.PopuTips, onTips!);
        manager.ReMoveEventListener(EventID.GetAward, onAward!);
    }
}
