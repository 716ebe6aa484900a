namespace Tessel.Server.Wire;

/// <summary>What the server takes from the protocol settings: the application identifier and the payload coding.</summary>
internal sealed record ServerProtocol(string AppId, IPayloadCodec Codec);
