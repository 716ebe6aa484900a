using Tessel.Platform.Audio;
using Tessel.Platform.Graphics;
using Tessel.Platform.Logging;
using Tessel.Platform.Services;
using Tessel.Platform.Storage;

namespace Tessel.Platform;

/// <summary>The services a host hands to its engine; tests replace any of them.</summary>
public sealed partial class EngineServices
{
    public Log log { get; init; } = new();

    public IClock clock { get; init; } = new SystemClock();

    public IPreferences prefs { get; init; } = new MemoryPreferences();

    public IAudioDevice audio { get; init; } = new NullAudioDevice();

    public INetworkReachability? network { get; init; }

    public IBrowser? browser { get; init; }

    public IVibration? vibration { get; init; }

    public IDeviceIdentity? device { get; init; }

    /// <summary>Measures text with the renderer's font; an estimate when the host gives none.</summary>
    public ITextMeasurer? textMeasurer { get; init; }
}
