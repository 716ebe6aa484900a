namespace GameTemplate.Scripts;

/// <summary>A level the level list can hand out: every play gets its own copy of the prepared one.</summary>
public interface IClonable<T>
{
    /// <summary>A new, independent object equal to this one.</summary>
    T Clone();
}
