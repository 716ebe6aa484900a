using Tessel.Platform.Hosting;
using Tessel.Platform.Scene;

namespace GameTemplate.Scripts;

/// <summary>Vibrates the device when asked, if vibration is on. A desktop has no motor: its vibration shakes the canvas.</summary>
public class VibrateManagerScript : Component
{
    static VibrateManagerScript() => SingleInstances.Register(static () => instance = null);

    public static VibrateManagerScript? instance;

    /// <summary>Whether <see cref="Vibrate"/> acts; set by the settings.</summary>
    public bool vibrate;

    protected override void Awake()
    {
        if (IsLive(instance))
        {
            SingleInstance.RemoveDuplicate(this);
            return;
        }

        instance = this;
    }

    public void SetVibrate(bool isVibrateEnabled) => vibrate = isVibrateEnabled;

    public void Vibrate()
    {
        if (vibrate)
        {
            engine.vibration.Vibrate();
        }
    }
}
