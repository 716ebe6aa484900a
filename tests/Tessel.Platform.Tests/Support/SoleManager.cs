using Tessel.Platform.Hosting;
using Tessel.Platform.Scene;

namespace Tessel.Platform.Tests.Support;

/// <summary>A component with the single-instance pattern: the first live one registers, later ones remove themselves.</summary>
public sealed class SoleManager : Component
{
    public static SoleManager? instance;

    static SoleManager() => SingleInstances.Register(() => instance = null);

    protected internal override void Awake()
    {
        if (IsLive(instance)) { DestroyImmediate(gameObject); return; }
        instance = this;
    }
}
