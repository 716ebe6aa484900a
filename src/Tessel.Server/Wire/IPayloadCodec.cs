namespace Tessel.Server.Wire;

/// <summary>The game's payload coding in the configured mode, both ways.</summary>
internal interface IPayloadCodec
{
    bool UseAes { get; }

    /// <summary>The "encryptdata" value back to the JSON text it carries; throws <see cref="FormatException"/> when it cannot be decoded.</summary>
    string DecodeRequest(string encryptData);

    /// <summary>A reply's JSON text as the reply body the game reads.</summary>
    byte[] EncodeReply(string json);
}
