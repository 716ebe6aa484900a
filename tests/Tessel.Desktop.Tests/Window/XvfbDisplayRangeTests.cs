namespace Tessel.Desktop.Tests.Window;

/// <summary>The display numbers a run may take, from its environment, so runs side by side stay apart.</summary>
public sealed class XvfbDisplayRangeTests
{
    [Theory]
    [InlineData(null, true, 70, 169)]
    [InlineData("", true, 70, 169)]
    [InlineData("200-299", true, 200, 299)]
    [InlineData(" 205 ", true, 205, 205)]
    [InlineData("300-200", false, 70, 169)]
    [InlineData("two hundred", false, 70, 169)]
    [InlineData("-5", false, 70, 169)]
    public void A_range_or_one_number_is_read_and_anything_else_refused(string? text, bool ok, int first, int last)
    {
        Assert.Equal(ok, XvfbServer.TryReadRange(text, out int from, out int to));
        Assert.Equal((first, last), (from, to));
    }
}
