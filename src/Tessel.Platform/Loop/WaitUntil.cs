namespace Tessel.Platform.Loop;

/// <summary>Yielded by a routine: resume when the condition holds, checked every frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> condition { get; } = condition;
}
