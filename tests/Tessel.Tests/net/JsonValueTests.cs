/*
 * Pins the strictness of JsonText and of the typed readers on JSON nodes. Parsing takes exactly
 * one value, objects keep their member order, and a number's kind comes from how it is written.
 * The typed reads rest on that kind, so a float has to be written with a fraction to be read back
 * as one.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tessel.Tests.Net;

public sealed class JsonValueTests
{
    [Theory]
    [InlineData("{\"a\":1}")]
    [InlineData("{\"a\":1}  \r\n\t")]
    [InlineData("  [1,2]")]
    public void Parse_TakesOneValueAndTrailingWhiteSpace(string text)
    {
        Assert.NotNull(JsonText.Parse(text));
    }

    /// <summary>
    /// A trailing NUL is not white space, and a repeated member name is refused rather than letting
    /// the last one win. ThrowsAny is needed because the parser may throw a type derived from
    /// JsonException.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1}\0")]
    [InlineData("{\"a\":1} x")]
    [InlineData("{\"a\":1}{}")]
    [InlineData("{\"a\":1,\"a\":2}")]
    [InlineData("")]
    [InlineData("{\"a\":1,}")]
    public void Parse_RefusesAnythingElse(string text)
    {
        Assert.ThrowsAny<JsonException>(() => JsonText.Parse(text));
    }

    [Fact]
    public void Objects_KeepMemberOrder()
    {
        JsonObject parsed = JsonText.ParseObject("{\"z\":1,\"a\":2,\"m\":3}");
        // A member added after parsing goes to the end, so the written text shows insertion order,
        // not alphabetical order.
        parsed["b"] = 4;
        Assert.Equal(["z", "a", "m", "b"], parsed.Select(m => m.Key));
        Assert.Equal("{\"z\":1,\"a\":2,\"m\":3,\"b\":4}", JsonText.Write(parsed));
    }

    /// <summary>
    /// A fraction or an exponent makes a number a Float whatever its value: 6, 6.0 and 6e0 are
    /// equal but differ in kind.
    /// </summary>
    [Theory]
    [InlineData("6", JsonKind.Integer)]
    [InlineData("-6", JsonKind.Integer)]
    [InlineData("6.0", JsonKind.Float)]
    [InlineData("6e0", JsonKind.Float)]
    [InlineData("\"6\"", JsonKind.String)]
    [InlineData("true", JsonKind.Boolean)]
    [InlineData("null", JsonKind.Null)]
    [InlineData("[]", JsonKind.Array)]
    [InlineData("{}", JsonKind.Object)]
    public void Kind_TellsIntegerFromFloatByHowItIsWritten(string text, JsonKind kind)
    {
        Assert.Equal(kind, JsonText.KindOf(JsonText.Parse(text)));
    }

    [Fact]
    public void TypedReads_AreStrict()
    {
        JsonObject o = JsonText.ParseObject("{\"price\":6,\"cost\":6.5,\"name\":\"n\",\"big\":3000000000,\"none\":null,\"ok\":true,\"list\":[1]}");

        Assert.Equal(6, o.GetInt32("price"));
        Assert.Equal(6.5, o.GetDouble("cost"));
        Assert.Equal("n", o.GetString("name"));
        Assert.Equal(3000000000L, o.GetInt64("big"));
        Assert.True(o.GetBoolean("ok"));
        Assert.Single(o.GetArray("list"));
        // Member gives null for a JSON null without failing, whereas GetString on the same member
        // throws.
        Assert.Null(o.Member("none"));

        Assert.Contains("floating-point", Assert.Throws<JsonReadException>(() => o.GetDouble("price")).Message, StringComparison.Ordinal);
        Assert.Throws<JsonReadException>(() => o.GetInt32("cost"));
        // 3000000000 exceeds the Int32 maximum of 2147483647, so the read throws instead of
        // wrapping; GetInt64 takes it above.
        Assert.Throws<JsonReadException>(() => o.GetInt32("big"));
        Assert.Throws<JsonReadException>(() => o.GetString("price"));
        Assert.Throws<JsonReadException>(() => o.GetString("none"));
        Assert.Contains("\"gem\" is missing", Assert.Throws<JsonReadException>(() => o.GetInt32("gem")).Message, StringComparison.Ordinal);
        Assert.Throws<JsonReadException>(() => o.GetArray("list")[0].GetObject());
        Assert.Throws<JsonReadException>(() => ((JsonNode?)null).GetInt32("gem"));
    }

    [Fact]
    public void Float_IsWrittenAsAFloatEvenWhenWhole()
    {
        // Written as plain 6, the price would parse as an Integer and GetDouble would refuse it,
        // so Float keeps the ".0".
        var o = new JsonObject { ["price"] = JsonText.Float(6), ["half"] = JsonText.Float(0.5) };
        string text = JsonText.Write(o);
        Assert.Equal("{\"price\":6.0,\"half\":0.5}", text);
        Assert.Equal(6.0, JsonText.ParseObject(text).GetDouble("price"));
    }
}
