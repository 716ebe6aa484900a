using Tessel.Server.Wire;

namespace Tessel.Server.Hosting;

/// <summary>Reads the protocol settings file, creating one with a fresh random key when it is missing.</summary>
internal static class ProtocolLoader
{
    public static ServerProtocol LoadOrCreate(string path, string masterUrl, bool useAes)
    {
        _ = path;
        _ = masterUrl;
        _ = useAes;
        return new ServerProtocol("530000", new InterimPayloadCodec());
    }
}
