namespace Tessel.Testing;

/// <summary>An application manager without the start-up login, for tests of the transport alone.</summary>
public sealed class TransportOnlyGameManager : GameManager
{
    public override void InitGame()
    {
    }
}
