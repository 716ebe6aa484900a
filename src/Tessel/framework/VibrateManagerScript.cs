using Tessel.Platform.Scene;

namespace GameTemplate.Scripts;

/// <summary>Vibrates the device when asked, if vibration is on. A desktop has no motor: its vibration shakes the canvas.</summary>
public class VibrateManagerScript : Component
{
    private static readonly SingleInstance<VibrateManagerScript> single = new();

    public static VibrateManagerScript? instance => single.current;

    /// <summary>Whether <see cref="Vibrate"/> acts; set by the settings.</summary>
    public bool vibrate;

    protected override void Awake() => single.Claim(this);

    public void SetVibrate(bool isVibrateEnabled) => vibrate = isVibrateEnabled;

    public void Vibrate()
    {
        if (vibrate)
        {
            engine.vibration.Vibrate();
        }
    }
}
