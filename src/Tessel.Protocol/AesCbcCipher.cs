using System.Runtime.Intrinsics;
using System.Security.Cryptography;

/// <summary>
/// AES-128-CBC over whole blocks for one key, kept by one thread: its two transforms are made once and used for
/// every call, because the one-shot cipher calls make and key a new native cipher context each time (about as
/// costly as encrypting the whole 2 KB payload).
/// </summary>
/// <remarks>
/// Encryption runs through one CBC transform whose chaining block carries over from call to call; each call
/// starts its message from the IV it is given by folding the carried block out of its first block (CBC's first
/// step is E(P0 xor chain), so P0 xor IV xor chain gives E(P0 xor IV)). Decryption needs no carried state: it is
/// an ECB pass over the blocks, each then combined with the ciphertext block before it (the IV for the first).
/// </remarks>
internal sealed class AesCbcCipher : IDisposable
{
    public const int BlockSize = 16;

    private readonly byte[] key;
    private readonly ICryptoTransform encryptor;
    private readonly ICryptoTransform blockDecryptor;

    // The encryptor's chaining block: the last ciphertext block it wrote (first the zero IV it was made with).
    private readonly byte[] chain = new byte[BlockSize];

    public AesCbcCipher(byte[] key)
    {
        this.key = key;
        using var aes = Aes.Create();
        aes.Key = key;
        aes.Padding = PaddingMode.None;
        aes.Mode = CipherMode.CBC;
        encryptor = aes.CreateEncryptor(key, chain);
        aes.Mode = CipherMode.ECB;
        blockDecryptor = aes.CreateDecryptor(key, null);
    }

    /// <summary>Whether this cipher holds the key (the same array, or the same bytes).</summary>
    public bool Holds(byte[] other) => ReferenceEquals(key, other) || key.AsSpan().SequenceEqual(other);

    /// <summary>Encrypts <paramref name="length"/> bytes (whole blocks) of <paramref name="plain"/> into
    /// <paramref name="cipher"/>. The plain buffer is changed: its first block is folded with the chaining block.</summary>
    public void Encrypt(byte[] plain, int length, ReadOnlySpan<byte> iv, byte[] cipher)
    {
        CheckWholeBlocks(length);
        if (length == 0)
        {
            return;
        }
        Span<byte> first = plain.AsSpan(0, BlockSize);
        Xor(first, iv);
        Xor(first, chain);
        if (encryptor.TransformBlock(plain, 0, length, cipher, 0) != length)
        {
            throw new CryptographicException("The cipher did not encrypt every block.");
        }
        cipher.AsSpan(length - BlockSize, BlockSize).CopyTo(chain);
    }

    /// <summary>Decrypts <paramref name="length"/> bytes of <paramref name="cipher"/> into <paramref name="plain"/>.</summary>
    /// <exception cref="CryptographicException">The ciphertext is not whole blocks.</exception>
    public void Decrypt(byte[] cipher, int length, ReadOnlySpan<byte> iv, byte[] plain)
    {
        CheckWholeBlocks(length);
        if (length == 0)
        {
            return;
        }
        if (blockDecryptor.TransformBlock(cipher, 0, length, plain, 0) != length)
        {
            throw new CryptographicException("The cipher did not decrypt every block.");
        }
        Xor(plain.AsSpan(0, BlockSize), iv);
        for (int at = BlockSize; at < length; at += BlockSize)
        {
            Xor(plain.AsSpan(at, BlockSize), cipher.AsSpan(at - BlockSize, BlockSize));
        }
    }

    public void Dispose()
    {
        encryptor.Dispose();
        blockDecryptor.Dispose();
    }

    private static void CheckWholeBlocks(int length)
    {
        if (length % BlockSize != 0)
        {
            throw new CryptographicException("The ciphertext is not a whole number of blocks.");
        }
    }

    private static void Xor(Span<byte> block, ReadOnlySpan<byte> with)
    {
        (Vector128.Create(block) ^ Vector128.Create(with[..BlockSize])).CopyTo(block);
    }
}
