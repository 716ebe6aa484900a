using Tessel.Platform.Audio;

namespace Tessel.Platform.Tests.Support;

public static class Clips
{
    /// <summary>A silent clip of a given length at 1000 samples per second.</summary>
    public static AudioClip Silence(string name, float seconds) => new(name, new float[(int)MathF.Round(seconds * 1000)], 1000);
}
