using Tessel.Platform.Typography;

namespace Tessel.Platform.Tests.Typography;

/// <summary>Line breaking and measuring, with DejaVu Sans's real metrics where the machine has it.</summary>
public sealed class TextLayouterTests
{
    /// <summary>A face where every character is half an em wide, so expected widths are plain arithmetic.</summary>
    private sealed class MonoFace(Func<int, bool>? has = null, float advance = 0.5f) : IFaceMetrics
    {
        public bool Has(int codepoint) => has?.Invoke(codepoint) ?? codepoint < 0x2E80;
        public float AdvanceEm(int codepoint) => Has(codepoint) ? advance : 0;
        public float ascentEm => 0.8f;
        public float descentEm => 0.2f;
        public float lineGapEm => 0.1f;
    }

    private static readonly IFaceMetrics[] mono = [new MonoFace()];

    private static string[] Lines(TextLayout layout, string text)
    {
        // Rebuild each line's characters from the glyphs (spaces are not glyphs, so compare without them).
        var result = new string[layout.lines.Length];
        for (int i = 0; i < layout.lines.Length; i++)
        {
            var line = layout.lines[i];
            var chars = new System.Text.StringBuilder();
            for (int g = line.start; g < line.start + line.count; g++) chars.Append(char.ConvertFromUtf32(layout.codepoints[g]));
            result[i] = chars.ToString();
        }
        return result;
    }

    [Theory]
    [InlineData("one two three", 100f, new[] { "onetwothree" })]
    [InlineData("one two three", 3.5f, new[] { "onetwo", "three" })]  // "one two" is 7 characters: exactly 3.5 ems
    [InlineData("one two three", 3f, new[] { "one", "two", "three" })]
    [InlineData("abcdefghij", 2f, new[] { "abcd", "efgh", "ij" })]       // a word longer than the line breaks inside
    [InlineData("a\nb\n\nc", 100f, new[] { "a", "b", "", "c" })]
    [InlineData("  lead", 100f, new[] { "lead" })]
    public void Breaks_lines_at_spaces_inside_long_words_and_at_line_feeds(string text, float widthEm, string[] expected)
    {
        var layout = TextLayouter.Layout(text, mono, widthEm);
        Assert.Equal(expected, Lines(layout, text));
    }

    [Fact]
    public void Lines_start_at_zero_and_trailing_spaces_do_not_count_in_the_width()
    {
        var layout = TextLayouter.Layout("ab cd ef", mono, 2f);
        Assert.Equal(["ab", "cd", "ef"], Lines(layout, "ab cd ef"));
        foreach (var line in layout.lines)
        {
            Assert.Equal(0f, layout.x[line.start]);
            Assert.Equal(1f, line.widthEm, 3);
        }
        Assert.Equal(3 * (0.8f + 0.2f + 0.1f), layout.heightEm, 3);
    }

    [Fact]
    public void Ideographs_break_between_characters_without_spaces()
    {
        var faces = new IFaceMetrics[] { new MonoFace(), new MonoFace(_ => true, 1f) };
        var layout = TextLayouter.Layout("设置声音音乐", faces, 2.5f);
        Assert.Equal(["设置", "声音", "音乐"], Lines(layout, ""));
        Assert.All(layout.faces, f => Assert.Equal(1, f)); // drawn by the fallback face
    }

    [Fact]
    public void A_character_no_face_has_is_drawn_as_a_question_mark_by_the_main_face()
    {
        var layout = TextLayouter.Layout("a\u4e2db", mono);
        Assert.Equal("a?b", string.Concat(layout.codepoints.Select(char.ConvertFromUtf32)));
        Assert.Equal(1.5f, layout.widthEm, 3);
    }

    [Fact]
    public void Characters_outside_the_basic_plane_count_as_one()
    {
        var faces = new IFaceMetrics[] { new MonoFace(_ => true) };
        var layout = TextLayouter.Layout("x\U0001F600y", faces);
        Assert.Equal([(int)'x', 0x1F600, (int)'y'], layout.codepoints);
    }

    [Fact]
    public void With_the_system_font_a_line_is_as_wide_as_its_advances_add_up_to()
    {
        var path = FontLocator.Locate().regular;
        if (path is null || !File.Exists(path)) return; // no TrueType font on this machine: nothing to measure
        var face = TrueTypeInfo.Load(path);
        var layout = TextLayouter.Layout("Tessel toolkit", [face]);
        // Layout is in ems, so the same numbers serve every pixel size.
        float sum = 0;
        foreach (var c in "Tessel toolkit") sum += face.AdvanceEm(c);
        Assert.Single(layout.lines);
        Assert.Equal(sum, layout.widthEm, 3);
    }
}
