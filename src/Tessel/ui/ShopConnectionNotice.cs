using NetCore;
using Tessel.Platform.Scene;

namespace Tessel.Scene;

/// <summary>
/// The shop lives on the game server: while the server cannot be reached the panel says so in place of the goods,
/// rather than showing an empty list; the rows come back with the next list the server sends.
/// </summary>
public class ShopConnectionNotice : Component
{
    public const string NoConnectionText = "No connection: the shop needs the game server";

    /// <summary>The message shown while offline.</summary>
    public GameObject? message;

    /// <summary>The goods rows, hidden while offline.</summary>
    public GameObject? goods;

    /// <summary>The screen, asked for the list again when the server answers while it shows.</summary>
    public ShopView? shop;

    /// <summary>The balance, shown only once the server has given one.</summary>
    public GameObject? balance;

    private bool _applied;
    private ConnectionState _state;

    // Shown anew, the screen asks for the list itself.
    protected override void OnEnable()
    {
        _applied = false;
        Apply(GameConnection.Current);
    }

    protected override void Update()
    {
        var now = GameConnection.Current;
        if (now != _state || !_applied) Apply(now);
    }

    private void Apply(ConnectionState now)
    {
        // The list asked for while the server was away (or before the login) never came: ask again now it answers.
        bool back = _applied && now == ConnectionState.Online && _state != ConnectionState.Online;
        _applied = true;
        _state = now;
        if (back && IsLive(shop)) shop!.ShowShop();
        message?.SetActive(now == ConnectionState.Offline);
        goods?.SetActive(now != ConnectionState.Offline);
        balance?.SetActive(now == ConnectionState.Online);
    }
}
