using System.Numerics;
using Tessel.Platform.Scene;

namespace Tessel.Scripts;

/// <summary>Turns its object steadily while enabled (clockwise at the default speed) and sets it upright when disabled.</summary>
public class RotateThis : Component
{
    /// <summary>Degrees per second, positive counter-clockwise on screen.</summary>
    public float speed = -3f;

    /// <summary>Euler angles in degrees applied every frame; only z is scaled by the frame's duration.</summary>
    public Vector3 rotation;

    protected override void Update()
    {
        rotation.Z = speed * time.deltaTime;
        transform.Rotate(rotation);
    }

    protected override void OnDisable() => transform.ResetRotation();
}
