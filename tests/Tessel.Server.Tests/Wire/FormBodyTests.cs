/*
 * Checks that FormBody.TryParse leaves values undecoded and reports an error for each malformed
 * body it refuses.
 */
using Tessel.Server.Wire;

namespace Tessel.Server.Tests.Wire;

public sealed class FormBodyTests
{
    [Fact]
    public void Values_are_taken_raw_and_split_only_at_the_first_equals_sign()
    {
        Assert.True(FormBody.TryParse("appid=530000&encryptdata=ab+c/d==&deviceid=a%20b+c", out var pairs, out _));
        Assert.Equal("ab+c/d==", pairs["encryptdata"]);
        Assert.Equal("a%20b+c", pairs["deviceid"]);
        // An empty value is accepted; an empty name, as in "=x" below, is not.
        Assert.True(FormBody.TryParse("token=", out pairs, out _));
        Assert.Equal("", pairs["token"]);
    }

    /// <summary>
    /// In order: empty body, no equals sign, empty name, empty pair, repeated name.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("novalue")]
    [InlineData("=x")]
    [InlineData("a=1&&b=2")]
    [InlineData("a=1&a=2")]
    public void Broken_bodies_are_refused(string body)
    {
        Assert.False(FormBody.TryParse(body, out _, out string? error));
        Assert.NotNull(error);
    }
}
