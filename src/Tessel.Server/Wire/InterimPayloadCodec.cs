namespace Tessel.Server.Wire;

// Stand-in until the game's codec lands; carries the JSON unchanged.
internal sealed class InterimPayloadCodec : IPayloadCodec
{
    public bool UseAes => true;

    public string DecodeRequest(string encryptData) => encryptData;

    public byte[] EncodeReply(string json) => System.Text.Encoding.UTF8.GetBytes(json);
}
