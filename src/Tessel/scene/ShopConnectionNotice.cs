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

    private bool _applied;
    private bool _offline;

    protected override void OnEnable() => Apply(GameConnection.Current == ConnectionState.Offline);

    protected override void Update()
    {
        bool offline = GameConnection.Current == ConnectionState.Offline;
        if (offline != _offline || !_applied) Apply(offline);
    }

    private void Apply(bool offline)
    {
        _applied = true;
        _offline = offline;
        message?.SetActive(offline);
        goods?.SetActive(!offline);
    }
}
