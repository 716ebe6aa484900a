using Tessel.Platform.Scene;

namespace Tessel.Desktop.Showcase;

/// <summary>Turns its object at a steady speed.</summary>
internal sealed class Spinner : Component
{
    /// <summary>Degrees per second, positive counter-clockwise.</summary>
    public float speed { get; set; } = 45f;

    protected override void Update() => transform.localRotationZ = (transform.localRotationZ + speed * time.deltaTime) % 360f;
}
