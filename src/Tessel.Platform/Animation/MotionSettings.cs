namespace Tessel.Platform.Animation;

/// <summary>
/// How much the picture may move (<c>engine.motion</c>). With <see cref="reduced"/> every tween and every clip that
/// ends shows its end state in the next frame, and looping clips hold their first pose, so nothing moves by itself.
/// </summary>
public sealed class MotionSettings
{
    /// <summary>The player asked for less motion.</summary>
    public bool reduced { get; set; }
}
