/*
 * Runs the application's start-up in a small engine and checks what reaches the request manager
 * and the log. Start builds the engine from a fake device identity, a reachability fixed at false
 * and a recording log, steps it once and hands back the pieces. Each test then reads the stored
 * identifier, the log lines and the login waiting in the manager's send list. The caller owns the
 * returned engine and disposes it when its checks are done.
 */
using NetCore;
using Tessel.Platform;
using Tessel.Platform.Hosting;
using Tessel.Platform.Logging;
using Tessel.Platform.Services;
using Tessel.Tests.Net;
using Tessel.Tests.Support;

namespace Tessel.Tests.App;

/// <summary>The manager's start-up: the device identifier into the request manager, then one automatic login.</summary>
public sealed class StartUpTests : SceneTest
{
    /// <summary>
    /// A null id makes the property throw, which plays the failing bridge; an empty id is returned
    /// as it is, so the two cases stay distinct.
    /// </summary>
    private sealed class FixedDevice(string? id) : IDeviceIdentity
    {
        public string DeviceId => id ?? throw new InvalidOperationException("no identity store");
    }

    /// <summary>A log sink that fails on the lines starting with one text, as a broken log target would.</summary>
    private sealed class FailingSink(string prefix) : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            if (message.StartsWith(prefix, StringComparison.Ordinal))
            {
                throw new InvalidOperationException("log target gone");
            }
        }
    }

    /// <summary>
    /// The count of managers includes the main one, so 2 adds a single extra object that carries
    /// only a GameManager.
    /// </summary>
    private static (Engine Engine, TestLogSink Log, GameManager Game, HttpManager Manager) Start(string? deviceId, int managers = 1, ILogSink? extraSink = null)
    {
        ProtocolSettings settings = TestSettings.Fixed(masterUrl: "http://127.0.0.1:9");
        var log = new TestLogSink();
        var engineLog = new Log().AddSink(log);
        if (extraSink is not null)
        {
            engineLog.AddSink(extraSink);
        }
        var engine = TestGame.Start(new EngineServices { log = engineLog, network = new FixedReachability(false), device = new FixedDevice(deviceId) }, settings);
        // Both are assigned inside the Build callback, so they hold nothing usable until Build has
        // run it.
        GameManager game = null!;
        HttpManager manager = null!;
        engine.Build(() =>
        {
            var main = engine.CreateObject("Managers");
            game = main.AddComponent<GameManager>();
            main.AddComponent<SdkScript>();
            manager = main.AddComponent<HttpManager>();
            // The online services join with their heartbeat and plug the start-up's network side in.
            main.AddComponent<HttpHeart>();
            for (int i = 1; i < managers; i++)
            {
                engine.CreateObject("Managers" + i).AddComponent<GameManager>();
            }
        });
        // All the assertions look at the state after this single frame.
        engine.Step(0.02f);
        return (engine, log, game, manager);
    }

    [Theory]
    [InlineData("device-7", "device-7", "***", "***")]
    [InlineData("", "1", "", "1")]
    public void The_device_identifier_goes_to_the_request_manager_and_one_login_is_sent(string deviceId, string sent, string loggedFound, string loggedSent)
    {
        var (engine, log, game, manager) = Start(deviceId);
        using (engine)
        {
            Assert.Equal(sent, manager.mDeviceid);
            Assert.Same(game.GetComponent<SdkScript>(), game.SDK);
            string[] lines = log.entries.Select(e => e.message).ToArray();
            // IndexOf matches the whole line and gives -1 when it is absent; the next assertion
            // needs the two lines to be adjacent.
            int first = Array.IndexOf(lines, "获取设备号：" + loggedFound);
            Assert.True(first >= 0, string.Join("\n", lines));
            Assert.Equal("获取设备号(默认为1)：" + loggedSent, lines[first + 1]);
            Assert.DoesNotContain(lines, l => l.Contains("device-7", StringComparison.Ordinal));
            SendMsg login = Assert.Single(manager.mSendList, m => m.URL == NetMap.Login);
            // The account parameters are fixed, whatever the device identifier.
            Assert.EndsWith(
                "&sencryptdata=" + """{"appid":"530000","openid":1,"openkey":1,"os":"pc","plat":1,"uuid":1}""",
                login.ShowParam, StringComparison.Ordinal);
            // The closing "&" makes the match exact: "deviceid=1&" is not found in "deviceid=12&".
            // The request carries the real value, while the shown text is masked even for the
            // default 1.
            Assert.Contains("deviceid=" + sent + "&", login.ReqParam, StringComparison.Ordinal);
            Assert.Contains("deviceid=***&", login.ShowParam, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_failing_bridge_still_gives_device_1_and_a_second_manager_starts_no_second_login()
    {
        var (engine, log, _, manager) = Start(deviceId: null, managers: 2);
        using (engine)
        {
            Assert.Equal("1", manager.mDeviceid);
            Assert.True(log.Contains("获取设备号：", LogLevel.Info));
            Assert.Single(manager.mSendList, m => m.URL == NetMap.Login);
            // The full-width colon keeps the "(默认为1)" line out of the count, so 1 means the
            // identifier was looked up once for two managers.
            Assert.Equal(1, log.entries.Count(e => e.message.StartsWith("获取设备号：", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void A_failure_while_storing_the_identifier_is_logged_and_the_login_still_goes()
    {
        // The prefix picks only the second identifier line, so the lookup succeeds and the
        // exception comes while that line is logged. The error line begins differently and passes
        // this sink.
        var (engine, log, _, manager) = Start("device-7", extraSink: new FailingSink("获取设备号(默认为1)："));
        using (engine)
        {
            Assert.True(log.Contains("设备号获取失败：log target gone", LogLevel.Error), string.Join("\n", log.entries.Select(e => e.message)));
            Assert.Equal("device-7", manager.mDeviceid);
            Assert.Single(manager.mSendList, m => m.URL == NetMap.Login);
        }
    }
}
