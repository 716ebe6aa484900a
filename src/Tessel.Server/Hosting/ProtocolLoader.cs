using Tessel.Server.Wire;

namespace Tessel.Server.Hosting;

/// <summary>Reads the protocol settings file, creating one with a fresh random key and initialisation vector when it is missing.</summary>
internal static class ProtocolLoader
{
    public static ServerProtocol LoadOrCreate(string path, string masterUrl, bool useAes)
    {
        try
        {
            ProtocolSettings settings = ProtocolSettings.LoadOrCreate(path, masterUrl, useAes);
            return new ServerProtocol(settings, new PayloadCodec(settings));
        }
        catch (ProtocolSettingsException e)
        {
            throw new InvalidOperationException(e.Message, e);
        }
    }
}
