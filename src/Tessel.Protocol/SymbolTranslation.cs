/*
 * Rewrites a buffer in place, turning each byte into the table entry that its low seven bits
 * select. Translate checks the table, then hands as many whole blocks as fit to one of two vector
 * loops, chosen by hardware and by data length. Those loops return the index of the first byte
 * they left alone, and a scalar loop carries on from there. All three paths must give the same
 * result for the same byte, so a change to one has to be matched in the others.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

/// <summary>
/// Bytes below 128 replaced through a 128-entry table, 16 or 32 at a time: the table coding is Base64's bit
/// packing over another alphabet, so it runs as the base library's vectorised Base64 plus this change of alphabet.
/// </summary>
internal static class SymbolTranslation
{
    public const int TableLength = 128;

    /// <summary>Base64's own alphabet, in value order.</summary>
    public static ReadOnlySpan<byte> StandardAlphabet => "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/"u8;

    /// <summary>Replaces each byte of <paramref name="data"/> (each below 128; the top bit is ignored) by its entry in
    /// <paramref name="table"/>.</summary>
    public static void Translate(Span<byte> data, ReadOnlySpan<byte> table)
    {
        // Later reads go through raw references without bounds checks. This length and the 0x7F
        // mask together keep them inside the table.
        if (table.Length != TableLength)
        {
            throw new ArgumentException("The table must have 128 entries.", nameof(table));
        }
        int i = 0;
        ref byte start = ref MemoryMarshal.GetReference(data);
        ref byte entries = ref MemoryMarshal.GetReference(table);
        if (Avx2.IsSupported && data.Length >= Vector256<byte>.Count)
        {
            i = TranslateAvx2(ref start, data.Length, table);
        }
        else if (Vector128.IsHardwareAccelerated && data.Length >= Vector128<byte>.Count)
        {
            i = TranslateVector128(ref start, data.Length, table);
        }
        // Finishes the tail, or does all the work when no vector loop ran. With 70 bytes under
        // AVX2, blocks start at 0 and 32, and this loop handles 64 to 69.
        for (; i < data.Length; i++)
        {
            Unsafe.Add(ref start, i) = Unsafe.Add(ref entries, Unsafe.Add(ref start, i) & 0x7F);
        }
    }

    // Eight 16-entry pieces of the table, each looked up by the low four bits and kept where the next three match.
    internal static int TranslateAvx2(ref byte start, int length, ReadOnlySpan<byte> table)
    {
        Vector256<byte> t0 = Piece256(table, 0), t1 = Piece256(table, 1), t2 = Piece256(table, 2), t3 = Piece256(table, 3);
        Vector256<byte> t4 = Piece256(table, 4), t5 = Piece256(table, 5), t6 = Piece256(table, 6), t7 = Piece256(table, 7);
        Vector256<byte> low = Vector256.Create((byte)0x0F);
        Vector256<byte> three = Vector256.Create((byte)0x07);
        int i = 0;
        // A length under 32 makes the bound negative, so nothing is touched and 0 is returned.
        for (; i <= length - Vector256<byte>.Count; i += Vector256<byte>.Count)
        {
            Vector256<byte> v = Vector256.LoadUnsafe(ref start, (nuint)i);
            Vector256<byte> index = v & low;
            // The shift works on 16-bit lanes, so bits of the neighbouring byte slide in; the mask
            // clears them along with the byte's own top bit. For 0x52, index is 2 and piece is 5,
            // which selects entry 16 * 5 + 2 = 82.
            Vector256<byte> piece = Vector256.ShiftRightLogical(v.AsUInt16(), 4).AsByte() & three;
            // Equals yields 0xFF or 0 per byte, and just one of the eight pieces matches, so
            // OR-ing the masked lookups leaves that one entry.
            Vector256<byte> r = Avx2.Shuffle(t0, index) & Vector256.Equals(piece, Vector256<byte>.Zero);
            r |= Avx2.Shuffle(t1, index) & Vector256.Equals(piece, Vector256.Create((byte)1));
            r |= Avx2.Shuffle(t2, index) & Vector256.Equals(piece, Vector256.Create((byte)2));
            r |= Avx2.Shuffle(t3, index) & Vector256.Equals(piece, Vector256.Create((byte)3));
            r |= Avx2.Shuffle(t4, index) & Vector256.Equals(piece, Vector256.Create((byte)4));
            r |= Avx2.Shuffle(t5, index) & Vector256.Equals(piece, Vector256.Create((byte)5));
            r |= Avx2.Shuffle(t6, index) & Vector256.Equals(piece, Vector256.Create((byte)6));
            r |= Avx2.Shuffle(t7, index) & Vector256.Equals(piece, three);
            // Blocks must not overlap: a byte stored here and loaded again would be translated
            // twice.
            r.StoreUnsafe(ref start, (nuint)i);
        }
        return i;
    }

    /// <summary>
    /// Follows the same steps with 16-byte blocks: 40 bytes give a return value of 32.
    /// </summary>
    internal static int TranslateVector128(ref byte start, int length, ReadOnlySpan<byte> table)
    {
        Vector128<byte> t0 = Piece128(table, 0), t1 = Piece128(table, 1), t2 = Piece128(table, 2), t3 = Piece128(table, 3);
        Vector128<byte> t4 = Piece128(table, 4), t5 = Piece128(table, 5), t6 = Piece128(table, 6), t7 = Piece128(table, 7);
        Vector128<byte> low = Vector128.Create((byte)0x0F);
        Vector128<byte> three = Vector128.Create((byte)0x07);
        int i = 0;
        for (; i <= length - Vector128<byte>.Count; i += Vector128<byte>.Count)
        {
            Vector128<byte> v = Vector128.LoadUnsafe(ref start, (nuint)i);
            Vector128<byte> index = v & low;
            Vector128<byte> piece = Vector128.ShiftRightLogical(v.AsUInt16(), 4).AsByte() & three;
            // ShuffleNative may differ between platforms for indexes above 15; the low mask rules
            // those out.
            Vector128<byte> r = Vector128.ShuffleNative(t0, index) & Vector128.Equals(piece, Vector128<byte>.Zero);
            r |= Vector128.ShuffleNative(t1, index) & Vector128.Equals(piece, Vector128.Create((byte)1));
            r |= Vector128.ShuffleNative(t2, index) & Vector128.Equals(piece, Vector128.Create((byte)2));
            r |= Vector128.ShuffleNative(t3, index) & Vector128.Equals(piece, Vector128.Create((byte)3));
            r |= Vector128.ShuffleNative(t4, index) & Vector128.Equals(piece, Vector128.Create((byte)4));
            r |= Vector128.ShuffleNative(t5, index) & Vector128.Equals(piece, Vector128.Create((byte)5));
            r |= Vector128.ShuffleNative(t6, index) & Vector128.Equals(piece, Vector128.Create((byte)6));
            r |= Vector128.ShuffleNative(t7, index) & Vector128.Equals(piece, three);
            r.StoreUnsafe(ref start, (nuint)i);
        }
        return i;
    }

    private static Vector128<byte> Piece128(ReadOnlySpan<byte> table, int piece) => Vector128.Create(table.Slice(16 * piece, 16));

    /// <summary>
    /// Avx2.Shuffle looks up within each 128-bit half separately, so both halves need the same 16
    /// entries.
    /// </summary>
    private static Vector256<byte> Piece256(ReadOnlySpan<byte> table, int piece) => Vector256.Create(Piece128(table, piece), Piece128(table, piece));
}
