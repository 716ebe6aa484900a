using Tessel.Platform.Scene;

namespace Tessel.Platform.Tests.Support;

/// <summary>A component with one instance whose duplicates remove themselves; counts the moments it got.</summary>
public sealed class SoleManager : Component
{
    private static readonly SingleInstance<SoleManager> single = new();

    public static SoleManager? instance => single.current;

    public int starts, updates;

    protected internal override void Awake() => single.Claim(this);

    protected internal override void Start() => starts++;

    protected internal override void Update() => updates++;
}
