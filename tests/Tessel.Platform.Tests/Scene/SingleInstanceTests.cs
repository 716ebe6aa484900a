/*
 * Checks components that allow one live instance, held in a static instance property that outlives
 * any single engine. A second SoleManager loses only its component, while a second SoleSurvivor
 * takes its whole object with it; in both cases the removal completes in the next host step.
 * Because the property is static, the last test relies on the creation of a new HeadlessHost to
 * clear it.
 */
using Tessel.Platform.Hosting;
using Tessel.Platform.Tests.Support;

namespace Tessel.Platform.Tests.Scene;

public class SingleInstanceTests : SceneTest
{
    [Fact]
    public void A_duplicate_is_switched_off_at_once_and_removed_with_the_frame_and_a_destroyed_one_no_longer_counts()
    {
        using var host = new HeadlessHost();
        var engine = host.engine;
        var first = engine.CreateObject("A").AddComponent<SoleManager>();
        var other = engine.CreateObject("B");
        var second = other.AddComponent<SoleManager>();
        Assert.Same(first, SoleManager.instance);
        // The duplicate is disabled while it is being added, which keeps it from starting or
        // updating in the step that removes it: its counters stay at (0, 0) while the first
        // reaches (1, 1).
        Assert.False(second.enabled);

        host.Step();
        Assert.False(second.isAlive);
        Assert.True(other.isAlive);
        Assert.Equal((0, 0), (second.starts, second.updates));
        Assert.Equal((1, 1), (first.starts, first.updates));

        // DestroyImmediate needs no step, so the next line can look at the static property with
        // its instance already dead.
        engine.DestroyImmediate(first.gameObject);
        // The stale reference is still there, but it is not live, so a new one may take over.
        Assert.Same(first, SoleManager.instance);
        var third = engine.CreateObject("C").AddComponent<SoleManager>();
        Assert.Same(third, SoleManager.instance);
        Assert.True(third.enabled);
    }

    [Fact]
    public void A_duplicate_manager_s_scene_object_goes_while_the_first_survives_scene_loads()
    {
        using var host = new HeadlessHost();
        var engine = host.engine;
        // Deliberately created under a parent. The survivor has to leave "Managers" to outlive the
        // load, so afterwards "First" is found as a root while "Managers" is gone.
        var first = engine.CreateObject("First", engine.CreateObject("Managers")).AddComponent<SoleSurvivor>();
        var other = engine.CreateObject("Other");
        var second = other.AddComponent<SoleSurvivor>();
        Assert.Same(first, SoleSurvivor.instance);
        Assert.True(first.gameObject.survivesSceneLoad);
        Assert.False(other.survivesSceneLoad);

        host.Step();
        Assert.False(other.isAlive);
        Assert.Equal((0, 0), (second.starts, second.updates));

        host.Load(e => e.CreateObject("Next scene"));
        Assert.True(first.isAlive);
        Assert.Same(first, SoleSurvivor.instance);
        Assert.Null(engine.Find("Managers"));
        Assert.NotNull(engine.Find("First"));
    }

    [Fact]
    public void A_new_host_s_reset_clears_registered_state_so_its_fresh_engine_starts_clean()
    {
        // Disposing the old host leaves both static properties set, as the two NotNull checks
        // show. It is the construction of the next host that resets them.
        using (var old = new HeadlessHost())
        {
            old.engine.CreateObject("A").AddComponent<SoleManager>();
            old.engine.CreateObject("B").AddComponent<SoleSurvivor>();
        }
        Assert.NotNull(SoleManager.instance);
        Assert.NotNull(SoleSurvivor.instance);

        using var host = new HeadlessHost();
        Assert.Null(SoleManager.instance);
        Assert.Null(SoleSurvivor.instance);
        var fresh = host.engine.CreateObject("A").AddComponent<SoleManager>();
        Assert.Same(fresh, SoleManager.instance);
    }
}
