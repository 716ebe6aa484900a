/*
 * Checks which addresses count as this machine and how reachability follows from that. The
 * interface query is passed in as a delegate, so being online or offline can be simulated.
 */
using Tessel.Platform.Services;

namespace Tessel.Platform.Tests.Services;

public class NetworkReachabilityTests
{
    /// <summary>
    /// Covers full URLs, bare hosts, host with port, mixed case and both loopback forms. Empty or
    /// blank text yields false rather than an exception.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8080/api/login", true)]
    [InlineData("127.0.0.1", true)]
    [InlineData("localhost:5000", true)]
    [InlineData("https://LOCALHOST/x", true)]
    [InlineData("http://[::1]:80/", true)]
    [InlineData("::1", true)]
    [InlineData("http://192.0.2.55/", false)] // a documentation address no machine here has
    [InlineData("", false)]
    [InlineData("   ", false)]
    public void The_server_on_this_machine_is_recognised(string address, bool expected) =>
        Assert.Equal(expected, NetworkReachability.IsThisMachine(address));

    [Fact]
    public void Without_interfaces_only_this_machine_is_reachable()
    {
        var offline = new NetworkReachability(() => false);
        Assert.False(offline.IsReachable());
        Assert.False(offline.IsReachable("http://192.0.2.55/"));
        Assert.True(offline.IsReachable("http://127.0.0.1:9000/"));

        var online = new NetworkReachability(() => true);
        Assert.True(online.IsReachable("http://192.0.2.55/"));
    }

    [Fact]
    public void The_real_query_answers_without_throwing()
    {
        var real = new NetworkReachability();
        // The result depends on the machine running the test, so it is discarded; only loopback
        // has a fixed answer.
        _ = real.IsReachable();
        Assert.True(real.IsReachable("127.0.0.1"));
    }
}
