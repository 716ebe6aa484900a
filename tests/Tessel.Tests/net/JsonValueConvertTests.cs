/*
 * Pins how JsonValueConvert reads a parsed JSON node as text, a boolean, a number or a date. Cases
 * that start from JSON text go through V, so the converter is given nodes as JsonText produces
 * them. Only the date test starts an engine, because unreadable date text falls back to that
 * engine's clock.
 */
using System.Text.Json.Nodes;
using Tessel.Platform;
using Tessel.Platform.Services;

namespace Tessel.Tests.Net;

public sealed class JsonValueConvertTests : SceneTest
{
    private static JsonNode? V(string json) => JsonText.Parse(json);

    /// <summary>
    /// Numbers keep their written digits (6.50 does not become 6.5), while booleans take .NET's
    /// capitalised form.
    /// </summary>
    [Theory]
    [InlineData("\"abc\"", "abc")]
    [InlineData("12", "12")]
    [InlineData("6.50", "6.50")]
    [InlineData("true", "True")]
    [InlineData("false", "False")]
    [InlineData("null", "")]
    public void ToString_GivesTheTextForm(string json, string expected)
    {
        Assert.Equal(expected, JsonValueConvert.ToString(V(json)));
    }

    /// <summary>
    /// Only 1 counts as true among integers: 2 gives false, unlike the usual nonzero rule.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("2", false)]
    [InlineData("0", false)]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("null", false)]
    public void ToBoolean_ReadsIntegersAndBooleans(string json, bool expected)
    {
        Assert.Equal(expected, JsonValueConvert.ToBoolean(V(json)));
    }

    [Theory]
    [InlineData("\"true\"")]
    [InlineData("1.0")]
    [InlineData("\"yes\"")]
    public void ToBoolean_FailsOnOtherTexts(string json)
    {
        Assert.Throws<FormatException>(() => JsonValueConvert.ToBoolean(V(json)));
    }

    [Fact]
    public void NumericConversions_ReadTheTextForm_AndFailOutsideTheType()
    {
        Assert.Equal(12, JsonValueConvert.ToInt32(V("\"12\"")));
        Assert.Equal(-5, JsonValueConvert.ToInt16(V("-5")));
        Assert.Equal(0, JsonValueConvert.ToInt64(null));
        Assert.Equal(6.5, JsonValueConvert.ToDouble(V("\"6.5\"")));
        Assert.Equal(6f, JsonValueConvert.ToSingle(V("6")));
        // 40000 is above the Int16 maximum of 32767. The next two texts fail as format errors
        // instead, even though 6.0 is a whole number.
        Assert.Throws<OverflowException>(() => JsonValueConvert.ToInt16(V("40000")));
        Assert.Throws<FormatException>(() => JsonValueConvert.ToInt32(V("6.0")));
        Assert.Throws<FormatException>(() => JsonValueConvert.ToInt32(V("true")));
    }

    [Fact]
    public void ToDate_CoversEmptyShortLongAndUnreadableTexts()
    {
        var clock = new ManualClock(new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc));
        using Engine run = TestGame.Start(new EngineServices { clock = clock });
        Assert.Equal(default, JsonValueConvert.ToDate(null));
        // Empty text has its own fixed date, distinct from the default that null gives.
        Assert.Equal(new DateTime(1990, 10, 10), JsonValueConvert.ToDate(V("\"\"")));
        Assert.Equal(new DateTime(2023, 2, 3), JsonValueConvert.ToDate(V("\"2023-02-03\"")));
        Assert.Equal(new DateTime(2023, 2, 3, 4, 5, 6), JsonValueConvert.ToDate(V("\"2023-02-03 04:05:06\"")));
        // The fraction and the +08 offset are dropped without shifting the hour: 04:05:06 stays
        // 04:05:06.
        Assert.Equal(new DateTime(2023, 2, 3, 4, 5, 6), JsonValueConvert.ToDate(V("\"2023-02-03 04:05:06.123+08\"")));
        Assert.Equal(new DateTime(2024, 5, 6, 7, 8, 9), JsonValueConvert.ToDate(V("\"someday\"")));
    }
}
