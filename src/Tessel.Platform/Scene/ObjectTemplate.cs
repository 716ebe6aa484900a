namespace Tessel.Platform.Scene;

/// <summary>
/// An object template: code that builds a fresh object tree under a parent. Creating a copy of the template runs
/// it inside a build, so the new components wake only once the whole copy is in place.
/// </summary>
public sealed class ObjectTemplate(string name, Func<Engine, GameObject?, GameObject> create)
{
    public string name { get; } = name;

    /// <summary>Builds the tree directly; prefer <see cref="Engine.Instantiate"/>, which wraps it in a build.</summary>
    public GameObject Create(Engine engine, GameObject? parent) => create(engine, parent);

    public override string ToString() => name;
}
