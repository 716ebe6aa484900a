namespace Tessel.Server.Wire;

/// <summary>The protocol settings the server runs with and the game's own codec built from them.</summary>
internal sealed record ServerProtocol(ProtocolSettings Settings, PayloadCodec Codec)
{
    public string AppId => Settings.AppId;

    public bool UseAes => Settings.UseAes;
}
