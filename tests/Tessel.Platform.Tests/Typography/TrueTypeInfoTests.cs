/*
 * Checks that TrueTypeInfo reads usable metrics from a real font and refuses bad bytes with an
 * InvalidDataException, and that FontLocator reports a given path that does not exist. SystemFont
 * supplies a face from the machine; a test that wants one either stops early without it or carries
 * on with zero bytes. The other tests bring their own input and need no installed font.
 */
using System.Buffers.Binary;
using Tessel.Platform.Typography;

namespace Tessel.Platform.Tests.Typography;

public sealed class TrueTypeInfoTests
{
    private static string? SystemFont() => FontLocator.Locate().regular is { } p && File.Exists(p) ? p : null;

    [Fact]
    public void Reads_the_metrics_and_the_character_map_of_the_system_font()
    {
        var path = SystemFont();
        if (path is null) return; // no TrueType font here
        var info = TrueTypeInfo.Load(path);

        Assert.InRange(info.unitsPerEm, 256, 4096);
        Assert.True(info.ascender > 0 && info.descender < 0);
        Assert.True(info.Has('A') && info.Has('é') && info.Has('ß'));
        Assert.False(info.Has(0x4E2D)); // a Latin face has no ideographs
        Assert.InRange(info.AdvanceEm('M'), 0.5f, 1.2f);
        Assert.True(info.AdvanceEm('i') < info.AdvanceEm('W'));
        // A character the face lacks has an advance of zero rather than raising an error.
        Assert.Equal(0, info.AdvanceEm(0x4E2D));
    }

    [Theory]
    [InlineData(0)]      // empty
    [InlineData(12)]     // the header only
    [InlineData(2000)]   // cut off in the middle of the tables
    public void A_damaged_font_file_is_refused_with_a_clear_error(int keep)
    {
        var path = SystemFont();
        // Without a system font the input is the same number of zero bytes, which must be refused
        // too, so this test never skips.
        byte[] bytes = path is null ? new byte[keep] : File.ReadAllBytes(path)[..keep];
        var e = Assert.Throws<InvalidDataException>(() => TrueTypeInfo.Parse("font.ttf", bytes));
        Assert.Contains("font.ttf", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first value does not fit a signed int; the second does, but passes int.MaxValue once 16
    /// is added, so both strain 32-bit bounds arithmetic.
    /// </summary>
    [Theory]
    [InlineData(0xFFFFFFF0u)] // past what an offset can be
    [InlineData(0x7FFFFFF0u)] // past the end of the file
    public void A_font_whose_table_offsets_point_nowhere_is_refused(uint offset)
    {
        // A TrueType header with the four tables layout reads, 'head' at an impossible offset.
        var bytes = new byte[128];
        BinaryPrimitives.WriteUInt32BigEndian(bytes, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(4), 4);
        uint[] tags = [0x68656164, 0x68686561, 0x686D7478, 0x636D6170]; // head hhea hmtx cmap
        for (int i = 0; i < tags.Length; i++)
        {
            // Directory records are 16 bytes each from byte 12, with the tag first and the offset
            // 8 bytes in, hence 20 + 16 * i. Four records end at 12 + 64 = 76, so the other three
            // tables start inside the 128 bytes and only 'head' points outside.
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(12 + 16 * i), tags[i]);
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(20 + 16 * i), i == 0 ? offset : 76u);
        }

        var e = Assert.Throws<InvalidDataException>(() => TrueTypeInfo.Parse("broken.ttf", bytes));
        Assert.Contains("broken.ttf", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_that_is_not_a_font_is_refused()
    {
        var e = Assert.Throws<InvalidDataException>(() => TrueTypeInfo.Parse("notes.txt", "just some text, not a font"u8.ToArray()));
        Assert.Contains("not a TrueType or OpenType font", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_font_given_on_the_command_line_means_the_built_in_font_and_says_which_file()
    {
        var selection = FontLocator.Locate("/no/such/dir/face.ttf");
        Assert.Null(selection.regular);
        Assert.Contains("/no/such/dir/face.ttf", selection.problem, StringComparison.Ordinal);
    }
}
