using Tessel.Platform.Hosting;
using Tessel.Platform.Scene;
using Tessel.Platform.Tests.Support;

namespace Tessel.Platform.Tests.Scene;

[Collection(ClassWideState.Name)]
public class SingleInstanceTests
{
    [Fact]
    public void A_second_instance_removes_itself_and_a_destroyed_one_no_longer_counts()
    {
        SingleInstances.ResetAll();
        using var engine = new Engine();
        var first = engine.CreateObject("A").AddComponent<SoleManager>();
        var second = engine.CreateObject("B");
        second.AddComponent<SoleManager>();
        Assert.Same(first, SoleManager.instance);
        Assert.False(second.isAlive);

        engine.DestroyImmediate(first.gameObject);
        // The stale reference is still there, but it is not live, so a new one may take over.
        Assert.Same(first, SoleManager.instance);
        var third = engine.CreateObject("C").AddComponent<SoleManager>();
        Assert.Same(third, SoleManager.instance);
    }

    [Fact]
    public void ResetAll_clears_registered_state_so_a_fresh_engine_starts_clean()
    {
        using (var old = new Engine())
            old.CreateObject("A").AddComponent<SoleManager>();
        Assert.NotNull(SoleManager.instance);

        SingleInstances.ResetAll();
        Assert.Null(SoleManager.instance);
        using var engine = new Engine();
        var fresh = engine.CreateObject("A").AddComponent<SoleManager>();
        Assert.Same(fresh, SoleManager.instance);
    }
}
