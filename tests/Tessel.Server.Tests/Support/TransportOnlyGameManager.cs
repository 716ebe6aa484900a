namespace Tessel.Server.Tests.Support;

/// <summary>An application manager without the start-up login, for tests of the transport alone.</summary>
internal sealed class TransportOnlyGameManager : GameManager
{
    public override void InitGame()
    {
    }
}
