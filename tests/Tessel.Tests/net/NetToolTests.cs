using Tessel.Platform.Services;
using Tessel.Tests.Support;

namespace Tessel.Tests.Net;

[Collection(ClassWideState.Name)]
public sealed class NetToolTests
{
    [Fact]
    public void Timestamp_CountsMillisecondsSinceTheEpoch()
    {
        IClock before = NetTool.Clock;
        var clock = new ManualClock(DateTime.UnixEpoch.AddMilliseconds(1_700_000_000_123));
        NetTool.Clock = clock;
        try
        {
            Assert.Equal(1_700_000_000_123, NetTool.timestamp);
            clock.Advance(TimeSpan.FromMilliseconds(1.6));
            Assert.Equal(1_700_000_000_125, NetTool.timestamp);
        }
        finally
        {
            NetTool.Clock = before;
        }
    }

    [Fact]
    public void ConvertDateTime_AddsMillisecondsToTheLocalEpoch()
    {
        IClock before = NetTool.Clock;
        TimeZoneInfo plusEight = TimeZoneInfo.CreateCustomTimeZone("plus8", TimeSpan.FromHours(8), "plus8", "plus8");
        NetTool.Clock = new ManualClock(DateTime.UnixEpoch, plusEight);
        try
        {
            Assert.Equal(new DateTime(1970, 1, 1, 8, 0, 1, 500), NetTool.convertdatetimetoint(1500));
        }
        finally
        {
            NetTool.Clock = before;
        }
    }

    [Fact]
    public void Configure_SetsKeyModeAndTables_AndEndpointsFollowTheBaseAddress()
    {
        ProtocolSettings settings = TestSettings.Fixed(useAes: false, masterUrl: "http://127.0.0.1:9/");
        NetTool.Configure(settings);
        NetMap.Configure(settings);

        Assert.False(NetTool.useAes);
        Assert.Equal(settings.AesKey, NetTool.aesKey);
        Assert.Equal((byte)'=', NetTool.placeHolder);
        Assert.Equal("hello", NetTool.decodestring(NetTool.encodestring("hello")));
        Assert.Equal("http://127.0.0.1:9//login", NetMap.Login);
        Assert.Equal("http://127.0.0.1:9//sync/payresult", NetMap.Heart_GetInfo);

        NetMap.Configure("http://h");
        Assert.Equal(
            ["http://h/sync/payresult", "http://h/account/create", "http://h/account/updatepwd", "http://h/login", "http://h/shop/list", "http://h/gem/cost", "http://h/gem/add", "http://h/shop/buy"],
            [NetMap.Heart_GetInfo, NetMap.CreatOpenInfo, NetMap.ChangePwd, NetMap.Login, NetMap.GetShopInfo, NetMap.CostGem, NetMap.AddGem, NetMap.ShopBuy]);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5000", true)]
    [InlineData("http://localhost:5000", true)]
    [InlineData("http://[::1]:5000", true)]
    [InlineData("http://192.0.2.1:5000", false)]
    [InlineData("", false)]
    public void ServerOnThisMachine_IsRecognisedWithoutResolvingNames(string address, bool expected)
    {
        Assert.Equal(expected, NetworkReachability.IsThisMachine(address));
    }
}
