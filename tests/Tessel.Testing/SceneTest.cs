namespace Tessel.Testing;

/// <summary>
/// The base of every test class that builds an engine or a scene: the game keeps class-wide state (its single
/// instances, the codec, the endpoints), so such classes run one at a time in one collection. Deriving from this
/// class is how a test class joins it; each test project defines the collection once (<see cref="Collection"/>,
/// with parallel runs switched off), and a test there checks that no class building a scene stays out.
/// </summary>
[Collection(Collection)]
public abstract class SceneTest
{
    public const string Collection = "scene";
}
