/*
 * Pins that HideTokens masks the values of token and deviceid members, in any of the tested letter
 * cases, and leaves other text as it stood.
 */
using NetCore;

namespace Tessel.Tests.Net;

public sealed class LogRedactionTests
{
    /// <summary>
    /// An escaped quote does not end a value, an unquoted number gets a quoted mask, and a string
    /// cut off midway is still masked.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":1,\"data\":{\"token\":\"abc\",\"uid\":\"u\"}}", "{\"code\":1,\"data\":{\"token\":\"***\",\"uid\":\"u\"}}")]
    [InlineData("{\"Token\" : \"a\\\"b,c\"}", "{\"Token\" : \"***\"}")]
    [InlineData("{\"token\":12345,\"x\":1}", "{\"token\":\"***\",\"x\":1}")]
    [InlineData("{\"token\":\"cut off", "{\"token\":\"***\"")]
    [InlineData("no secrets here", "no secrets here")]
    [InlineData("{\"tokens\":\"kept\"}", "{\"tokens\":\"kept\"}")]
    [InlineData("{\"deviceid\":\"0f3c9a7e\",\"uid\":\"u\"}", "{\"deviceid\":\"***\",\"uid\":\"u\"}")]
    [InlineData("{\"DeviceId\":42}", "{\"DeviceId\":\"***\"}")]
    public void HideTokens_LeavesOutEveryTokenValue(string text, string expected)
    {
        Assert.Equal(expected, LogRedaction.HideTokens(text));
    }
}
