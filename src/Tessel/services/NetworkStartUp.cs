using NetCore;
using Tessel.App;
using Tessel.Net;
using Tessel.Platform.Logging;
using Tessel.Platform.Scene;

namespace Tessel.Online;

/// <summary>The start-up's network side over the request manager, the run's server and the login service.</summary>
public sealed class NetworkStartUp : INetworkStartUp
{
    public static readonly NetworkStartUp Shared = new();

    private NetworkStartUp()
    {
    }

    public void TakeDeviceId(Log log, string? deviceId)
    {
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            // The identifier is the account's login: the log says whether there was one, never which.
            log.Info("获取设备号：" + Masked(deviceId));
            HttpManager? manager = HttpManager.Instance;
            if (Component.IsLive(manager))
            {
                manager!.mDeviceid = string.IsNullOrEmpty(deviceId) ? "1" : deviceId;
                log.Info("获取设备号(默认为1)：" + Masked(manager.mDeviceid));
            }
            else
            {
                log.Info("获取设备号(默认为1)：" + (string.IsNullOrEmpty(deviceId) ? "1" : Masked(deviceId)));
            }
        }
        catch (Exception e)
        {
            log.Error("设备号获取失败：" + e.Message);
        }
    }

    public IStartingServer? starting => NetTool.Starting;

    public void Started(IStartingServer server)
    {
        // A server that failed to start leaves the game offline: its one log line has said so, and nothing is sent.
        if (server is not NetworkConfiguration { settings: { } settings })
        {
            return;
        }
        HttpManager? manager = HttpManager.Instance;
        if (Component.IsLive(manager))
        {
            manager!.UseAes = settings.UseAes;
            manager.Appid = settings.AppId;
        }
        AutoLogin();
    }

    public void AutoLogin() => LoginNet.Instacne.AutoLogin();

    // The fallback "1" is no one's secret and shows as it is.
    private static string Masked(string? deviceId) => string.IsNullOrEmpty(deviceId) || deviceId == "1" ? deviceId ?? string.Empty : LogRedaction.HiddenValue;
}
