using Tessel.Platform.Scene;

namespace Tessel.Platform.Tests.Support;

/// <summary>A manager with one instance that survives scene loads; a duplicate's scene object goes. Counts its moments.</summary>
public sealed class SoleSurvivor : Component
{
    private static readonly SingleInstance<SoleSurvivor> single = new();

    public static SoleSurvivor? instance => single.current;

    public int starts, updates;

    protected internal override void Awake() => single.ClaimSurvivingSceneLoads(this);

    protected internal override void Start() => starts++;

    protected internal override void Update() => updates++;
}
