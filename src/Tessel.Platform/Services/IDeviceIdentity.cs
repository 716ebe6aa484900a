namespace Tessel.Platform.Services;

/// <summary>A stable identifier of this device (this user's data folder on a desktop).</summary>
public interface IDeviceIdentity
{
    string DeviceId { get; }
}
