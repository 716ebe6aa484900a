using Tessel.Platform.Scene;

/// <summary>
/// The bridge to the platform SDK, on the manager's scene object. Its operations need no instance; the device
/// identifier is the platform's own.
/// </summary>
public class SdkScript : Component
{
    /// <summary>The device identifier of the platform the application manager (beside this bridge) runs on;
    /// empty while no manager is registered.</summary>
    public static string GetDeviceId(string cameraname)
    {
        _ = cameraname;
        GameManager? manager = GameManager.instance;
        return IsLive(manager) ? manager!.engine.device.DeviceId : string.Empty;
    }

    /// <summary>The platform's payment hand-off; payments go through the web payment page instead.</summary>
    public static void StartPay(string cameraname, string jsonparam)
    {
        _ = cameraname;
        _ = jsonparam;
    }

    public static string GetIPv6(string mHost, string mPort)
    {
        _ = mPort;
        return mHost + "&&ipv4";
    }
}
