using System.Security.Cryptography;

/// <summary>
/// AES-128-CBC over whole blocks for one key, kept by one thread: the AES object is made and keyed once and its
/// one-shot calls are used for every payload, so no call pays for making and keying a new one.
/// </summary>
internal sealed class AesCbcCipher : IDisposable
{
    public const int BlockSize = 16;

    private readonly byte[] key;
    private readonly Aes aes;

    public AesCbcCipher(byte[] key)
    {
        this.key = key;
        aes = Aes.Create();
        aes.Key = key;
    }

    /// <summary>Whether this cipher holds the key (the same array, or the same bytes).</summary>
    public bool Holds(byte[] other) => ReferenceEquals(key, other) || key.AsSpan().SequenceEqual(other);

    /// <summary>Encrypts whole blocks of <paramref name="plain"/> into <paramref name="cipher"/>.</summary>
    public void Encrypt(ReadOnlySpan<byte> plain, ReadOnlySpan<byte> iv, Span<byte> cipher)
    {
        CheckWholeBlocks(plain.Length);
        aes.EncryptCbc(plain, iv, cipher, PaddingMode.None);
    }

    /// <summary>Decrypts <paramref name="cipher"/> into <paramref name="plain"/>.</summary>
    /// <exception cref="CryptographicException">The ciphertext is not whole blocks.</exception>
    public void Decrypt(ReadOnlySpan<byte> cipher, ReadOnlySpan<byte> iv, Span<byte> plain)
    {
        CheckWholeBlocks(cipher.Length);
        aes.DecryptCbc(cipher, iv, plain, PaddingMode.None);
    }

    public void Dispose() => aes.Dispose();

    private static void CheckWholeBlocks(int length)
    {
        if (length % BlockSize != 0)
        {
            throw new CryptographicException("The ciphertext is not a whole number of blocks.");
        }
    }
}
