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
        using var host = new HeadlessHost();
        var engine = host.engine;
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
    public void A_new_host_s_reset_clears_registered_state_so_its_fresh_engine_starts_clean()
    {
        using (var old = new HeadlessHost())
            old.engine.CreateObject("A").AddComponent<SoleManager>();
        Assert.NotNull(SoleManager.instance);

        using var host = new HeadlessHost();
        Assert.Null(SoleManager.instance);
        var fresh = host.engine.CreateObject("A").AddComponent<SoleManager>();
        Assert.Same(fresh, SoleManager.instance);
    }
}
