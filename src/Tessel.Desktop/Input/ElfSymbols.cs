/*
 * Looks up symbol addresses by walking the raw bytes of an ELF file that is read whole into
 * memory. Find checks the header, goes through the section headers to each symbol table, and
 * compares every entry's name with the wanted ones; the small readers decode the little-endian
 * fields at fixed offsets.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tessel.Desktop.Input;

/// <summary>Reads the full symbol table (.symtab, local symbols included) of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    private const int SymbolTable = 2;

    /// <summary>The values of the named symbols (offsets from the load address in a shared library); missing ones are left out.</summary>
    public static Dictionary<string, ulong> Find(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var d = File.ReadAllBytes(path).AsSpan();
        // The length test comes first so the header reads below stay in bounds; byte 4 must be 2
        // (64-bit) and byte 5 must be 1 (little-endian).
        if (d.Length < 64 || d[0] != 0x7F || d[1] != (byte)'E' || d[2] != (byte)'L' || d[3] != (byte)'F' || d[4] != 2 || d[5] != 1)
            return found;
        long sectionsAt = checked((long)U64(d, 0x28));
        int entrySize = U16(d, 0x3A), count = U16(d, 0x3C);
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (int s = 0; s < count; s++)
        {
            var section = d.Slice(checked((int)(sectionsAt + s * entrySize)), 64);
            if (U32(section, 4) != SymbolTable) continue;
            int symbolsAt = checked((int)U64(section, 0x18)), size = checked((int)U64(section, 0x20));
            int symbolSize = checked((int)U64(section, 0x38));
            // The link field is the index of the section holding this table's names: link 5 with
            // 64-byte headers lies 320 bytes past sectionsAt.
            var strings = d.Slice(checked((int)(sectionsAt + (int)U32(section, 0x28) * entrySize)), 64);
            int stringsAt = checked((int)U64(strings, 0x18));
            for (int at = symbolsAt; at + symbolSize <= symbolsAt + size; at += symbolSize)
            {
                int nameAt = stringsAt + (int)U32(d, at);
                int end = d[nameAt..].IndexOf((byte)0);
                var name = Encoding.ASCII.GetString(d.Slice(nameAt, end));
                // When a name occurs twice, the later entry's value replaces the earlier.
                if (wanted.Contains(name)) found[name] = U64(d, at + 8);
            }
        }
        return found;
    }

    private static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16LittleEndian(d[at..]);

    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32LittleEndian(d[at..]);

    private static ulong U64(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt64LittleEndian(d[at..]);
}
