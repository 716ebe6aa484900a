namespace Tessel.Platform.Loop;

/// <summary>The frame loop's times, updated by <see cref="Engine.Step"/> before any component runs.</summary>
public sealed class FrameTime
{
    /// <summary>The current frame's duration in seconds, scaled by <see cref="timeScale"/> and clamped to <see cref="maximumDeltaTime"/>.</summary>
    public float deltaTime { get; internal set; }

    /// <summary>The current frame's real duration in seconds.</summary>
    public float unscaledDeltaTime { get; internal set; }

    /// <summary>The fixed step's length in seconds; during a fixed step <see cref="deltaTime"/> equals it too.</summary>
    public float fixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The longest frame that counts in scaled time; bounds the fixed steps run to catch up after a stall.</summary>
    public float maximumDeltaTime { get; set; } = 1f / 3f;

    public float timeScale { get; set; } = 1f;

    /// <summary>Scaled seconds since the engine started, at the start of this frame.</summary>
    public double time { get; internal set; }

    public double unscaledTime { get; internal set; }

    /// <summary>Scaled seconds counted by fixed steps.</summary>
    public double fixedTime { get; internal set; }

    /// <summary>Frames stepped so far; the first frame is 1.</summary>
    public int frameCount { get; internal set; }

    /// <summary>Fixed steps run in the current frame.</summary>
    public int fixedStepsThisFrame { get; internal set; }

    public bool inFixedStep { get; internal set; }
}
