using System.Security.Cryptography;
using System.Text;

namespace Tessel.Server.Storage;

/// <summary>
/// The key under which device identifiers, the accounts' only login, are stored as keyed hashes (HMAC-SHA256), so a
/// copy of the database logs nobody in. It lives in a file of its own (0600), never in the database, which keeps only
/// its fingerprint to recognise a wrong key; it is never handed to clients.
/// </summary>
public sealed class DeviceKeyFile(string path)
{
    private const int KeyBytes = 32;

    public string Path { get; } = System.IO.Path.GetFullPath(path);

    /// <summary>The key in the file, or null when there is no file.</summary>
    public byte[]? TryLoad()
    {
        string text;
        try
        {
            text = File.ReadAllText(Path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"the device key file {Path} cannot be read: {e.Message}", e);
        }
        string hex = text.Trim();
        if (hex.Length != KeyBytes * 2 || !hex.All(char.IsAsciiHexDigit))
        {
            throw new InvalidOperationException($"the device key file {Path} holds no device key");
        }
        return Convert.FromHexString(hex);
    }

    /// <summary>The key in the file; a new random one written there when there is none (a key another process wrote meanwhile wins).</summary>
    public byte[] LoadOrCreate()
    {
        if (TryLoad() is { } key)
        {
            return key;
        }
        PrivateFile.TryCreate(Path, Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(KeyBytes)) + "\n");
        return TryLoad() ?? throw new InvalidOperationException($"the device key file {Path} could not be made");
    }

    /// <summary>
    /// The key of a database that recorded fingerprint (null: none yet). A database with a fingerprint needs this
    /// very key: a missing file or another key stops the start. A database without one takes the file's key, or a
    /// new one; Fresh then says its rows still hold plain identifiers, to be hashed with the fingerprint recorded in
    /// one transaction. The caller holds the database's migration lock.
    /// </summary>
    public (byte[] Key, bool Fresh) Settle(string? recordedFingerprint)
    {
        if (recordedFingerprint is null)
        {
            return (LoadOrCreate(), true);
        }
        byte[] key = TryLoad() ?? throw new InvalidOperationException(
            $"the device key file {Path} is missing; this database's device identifiers are hashed with the key of fingerprint {recordedFingerprint}");
        string fingerprint = Fingerprint(key);
        if (fingerprint != recordedFingerprint)
        {
            throw new InvalidOperationException(
                $"the device key file {Path} does not belong to this database (its fingerprint is {fingerprint}, the database's {recordedFingerprint})");
        }
        return (key, false);
    }

    /// <summary>What the database keeps to recognise the key: a keyed hash of a fixed text, which tells nothing of the key.</summary>
    public static string Fingerprint(byte[] key) => Convert.ToHexStringLower(HMACSHA256.HashData(key, "tessel device key fingerprint"u8))[..32];

    /// <summary>The stored form of a device identifier.</summary>
    public static string Hash(byte[] key, string deviceId) => Convert.ToHexStringLower(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(deviceId)));
}

/// <summary>What a database says of itself once initialised: its own identity and the key its device identifiers are hashed with.</summary>
/// <param name="ServerId">32 hexadecimal digits made once per database: the same for every process, port and start on it.</param>
/// <param name="DeviceKey">The device key, or null for a caller that gave no key file (tools that log nobody in).</param>
public sealed record StoreIdentity(string ServerId, byte[]? DeviceKey)
{
    /// <summary>How a device identifier is stored and looked up.</summary>
    public string StoredDeviceId(string deviceId) => DeviceKey is null ? deviceId : DeviceKeyFile.Hash(DeviceKey, deviceId);

    public static string NewServerId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
}
