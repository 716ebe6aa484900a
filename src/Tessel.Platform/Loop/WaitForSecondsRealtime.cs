namespace Tessel.Platform.Loop;

/// <summary>Yielded by a routine: resume once this many real seconds have passed.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float seconds { get; } = seconds;
}
