using System.Numerics;
using Tessel.Platform.Scene;

namespace Tessel.Scripts;

/// <summary>
/// Turns its object steadily while enabled (clockwise at the default speed) and sets it upright when disabled. The
/// turn is ambient by default: it steps at the engine's ambient pace and stops where it is when ambient motion
/// settles (no input for a while, or reduced motion).
/// </summary>
public class RotateThis : Component
{
    /// <summary>Paced by <c>engine.ambient</c>; off for a turn that must keep moving, such as an activity ring.</summary>
    public bool ambient = true;

    /// <summary>Degrees per second, positive counter-clockwise on screen.</summary>
    public float speed = -3f;

    /// <summary>Euler angles in degrees applied every frame; only z is scaled by the frame's duration.</summary>
    public Vector3 rotation;

    protected override void Update()
    {
        float dt = time.deltaTime;
        if (ambient)
        {
            if (!engine.ambient.stepsThisFrame) return;
            dt = engine.ambient.deltaTime;
        }
        rotation.Z = speed * dt;
        transform.Rotate(rotation);
    }

    protected override void OnDisable() => transform.ResetRotation();
}
