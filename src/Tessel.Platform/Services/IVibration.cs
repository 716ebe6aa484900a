namespace Tessel.Platform.Services;

/// <summary>Device vibration; a desktop shakes its canvas instead.</summary>
public interface IVibration
{
    void Vibrate();
}
