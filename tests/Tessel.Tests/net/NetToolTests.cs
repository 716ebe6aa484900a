/*
 * Pins how the static NetTool and NetMap follow the game that is running. Starting an engine
 * installs its clock, codec settings and endpoint addresses into them, so each test starts one
 * before reading any static member. A later start replaces what the earlier one set, and an
 * offline start leaves codec and endpoints unconfigured.
 */
using Tessel.Platform;
using Tessel.Platform.Services;

namespace Tessel.Tests.Net;

public sealed class NetToolTests : SceneTest
{
    [Fact]
    public void Timestamp_CountsMillisecondsSinceTheEpoch_OnTheRunningGamesClock()
    {
        var clock = new ManualClock(DateTime.UnixEpoch.AddMilliseconds(1_700_000_000_123));
        using Engine run = TestGame.Start(new EngineServices { clock = clock });
        Assert.Equal(1_700_000_000_123, NetTool.timestamp);
        // The clock now stands at 124.6 ms past the whole second, and 125 shows rounding to the
        // nearest millisecond; truncation would give 124.
        clock.Advance(TimeSpan.FromMilliseconds(1.6));
        Assert.Equal(1_700_000_000_125, NetTool.timestamp);
    }

    [Fact]
    public void ConvertDateTime_AddsMillisecondsToTheLocalEpoch()
    {
        // The epoch is midnight UTC, which is 08:00 in this zone; 1500 ms more gives 08:00:01.500.
        TimeZoneInfo plusEight = TimeZoneInfo.CreateCustomTimeZone("plus8", TimeSpan.FromHours(8), "plus8", "plus8");
        using Engine run = TestGame.Start(new EngineServices { clock = new ManualClock(DateTime.UnixEpoch, plusEight) });
        Assert.Equal(new DateTime(1970, 1, 1, 8, 0, 1, 500), NetTool.convertdatetimetoint(1500));
    }

    [Fact]
    public void Launch_SetsKeyModeAndTables_AndEndpointsFollowTheBaseAddress()
    {
        ProtocolSettings settings = TestSettings.Fixed(useAes: false, masterUrl: "http://127.0.0.1:9/");
        using Engine run = TestGame.Start(settings: settings);

        Assert.False(NetTool.useAes);
        Assert.Equal(settings.AesKey, NetTool.aesKey);
        Assert.Equal((byte)'=', NetTool.placeHolder);
        Assert.Equal("hello", NetTool.decodestring(NetTool.encodestring("hello")));
        // Base address and path are joined as they are, so a base ending in a slash yields two.
        Assert.Equal("http://127.0.0.1:9//login", NetMap.Login);
        Assert.Equal("http://127.0.0.1:9//sync/payresult", NetMap.Heart_GetInfo);

        using Engine next = TestGame.Start(settings: TestSettings.Fixed(masterUrl: "http://h"));
        // The first engine is still undisposed here, so these addresses show that the latest
        // launch wins.
        Assert.Equal(
            ["http://h/sync/payresult", "http://h/account/create", "http://h/account/updatepwd", "http://h/login", "http://h/shop/list", "http://h/gem/cost", "http://h/gem/add", "http://h/shop/buy"],
            [NetMap.Heart_GetInfo, NetMap.CreatOpenInfo, NetMap.ChangePwd, NetMap.Login, NetMap.GetShopInfo, NetMap.CostGem, NetMap.AddGem, NetMap.ShopBuy]);
    }

    [Fact]
    public void The_one_reset_clears_the_codec_and_the_endpoints_and_an_offline_launch_sets_none()
    {
        // This launch turns AES off and sets endpoints, so the checks below can tell a real reset
        // from values never changed.
        using (TestGame.Start(settings: TestSettings.Fixed(useAes: false, masterUrl: "http://127.0.0.1:9")))
        {
            Assert.True(NetTool.IsConfigured);
        }

        var clock = new ManualClock();
        using Engine offline = TestGame.Start(new EngineServices { clock = clock, network = new FixedReachability(false) });
        Assert.False(NetTool.IsConfigured);
        Assert.False(NetMap.IsConfigured);
        Assert.True(NetTool.useAes);
        Assert.Equal(string.Empty, NetTool.aesKey);
        Assert.Equal(string.Empty, NetMap.Login);
        // The clock is installed even offline, unlike the codec and the endpoints.
        Assert.Same(clock, NetTool.Clock);
        Assert.False(NetTool.isconnect);
        // The base address throws while unconfigured, whereas an endpoint such as Login reads as
        // an empty string.
        Assert.Throws<InvalidOperationException>(() => NetMap.masterurl);
    }

    /// <summary>
    /// Loopback is recognised as IPv4, as bracketed IPv6 and as localhost; an empty address gives
    /// false instead of failing.
    /// </summary>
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
