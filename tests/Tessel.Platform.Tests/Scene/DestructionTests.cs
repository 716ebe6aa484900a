/*
 * Checks what happens to objects, components and their scheduled work when they are destroyed.
 * Destroy marks its target and removes it at the end of the frame, while DestroyImmediate removes
 * it within the call. Recorder components write their lifecycle moments to a log, which the tests
 * compare after stepping the engine. Meddler changes the scene from inside its own removal, to
 * check that the walk over the dying objects copes with that.
 */
using Tessel.Platform.Scene;
using Tessel.Platform.Tests.Support;

namespace Tessel.Platform.Tests.Scene;

public class DestructionTests : SceneTest
{
    [Fact]
    public void An_object_destroyed_during_a_frame_runs_out_the_frame_and_is_gone_after_it()
    {
        using var engine = new Engine();
        engine.time.fixedDeltaTime = 10f; // no fixed steps in this test
        var log = new List<string>();
        var victim = engine.CreateObject("Victim");
        var child = engine.CreateObject("Child", victim);
        var v = victim.AddComponent<Recorder>();
        var c = child.AddComponent<Recorder>();
        v.log = log; v.label = "v";
        c.log = log; c.label = "c";
        var killer = engine.CreateObject("Killer").AddComponent<Recorder>();
        int updates = 0;
        // Acts on the second update, after the first frame's start-up moments have been cleared
        // from the log. The killer was created last, so the victim has already updated when the
        // request comes, and its LateUpdate is still ahead.
        killer.onUpdate = _ => { if (++updates == 2) { engine.Destroy(victim); Assert.True(victim.isAlive); } };

        engine.Step(0.01f);
        log.Clear();
        engine.Step(0.01f);
        // Asked for in the middle of the frame: it still gets the rest of this frame, then leaves with its subtree.
        Assert.Equal(["v.Update", "c.Update", "v.LateUpdate", "c.LateUpdate", "v.OnDisable", "c.OnDisable", "v.OnDestroy", "c.OnDestroy"], log);
        Assert.False(victim.isAlive);
        Assert.False(child.isAlive);
        Assert.False(Component.IsLive(c));
        Assert.Null(engine.Find("Victim"));
        Assert.DoesNotContain(victim, engine.roots);
        // The one Recorder left is the killer's.
        Assert.Single(engine.FindObjectsOfType<Recorder>());

        log.Clear();
        engine.Step(0.01f);
        Assert.Empty(log);
    }

    [Fact]
    public void DestroyImmediate_removes_at_once_and_a_second_destroy_does_nothing()
    {
        using var engine = new Engine();
        var log = new List<string>();
        var parent = engine.CreateObject("P");
        var obj = engine.CreateObject("A", parent);
        var r = obj.AddComponent<Recorder>();
        // Swapped in after the component was added, so its waking moments are not in this list and
        // it holds just those of the removal.
        r.log = log;
        engine.DestroyImmediate(obj);
        Assert.Equal(["r.OnDisable", "r.OnDestroy"], log);
        Assert.False(obj.isAlive);
        Assert.Empty(parent.children);
        engine.Destroy(obj);
        engine.DestroyImmediate(obj);
        // Gives a deferred removal the chance to run, so a repeated Destroy that had been queued
        // would show up as extra log entries.
        engine.Step(0.01f);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void A_component_never_woken_gets_no_OnDestroy()
    {
        using var engine = new Engine();
        var log = new List<string>();
        var obj = engine.CreateObject("A");
        // Deactivated before the component is added, so the component is not woken. It gets
        // neither OnDisable nor OnDestroy, yet still ends up not alive.
        obj.SetActive(false);
        var r = obj.AddComponent<Recorder>();
        r.log = log;
        engine.Destroy(obj);
        engine.Step(0.01f);
        Assert.Empty(log);
        Assert.False(r.isAlive);
    }

    [Fact]
    public void Destroying_a_single_component_leaves_its_object()
    {
        using var engine = new Engine();
        var obj = engine.CreateObject("A");
        var r = obj.AddComponent<Recorder>();
        Component.Destroy(r);
        // Removal waits for the end of the frame, so the component can still be found until the
        // step below.
        Assert.Same(r, obj.GetComponent<Recorder>());
        engine.Step(0.01f);
        Assert.Null(obj.GetComponent<Recorder>());
        Assert.True(obj.isAlive);
        Assert.Contains("r.OnDestroy", r.log);
    }

    /// <summary>Changes the scene from its own last moments, as cleanup code sometimes does.</summary>
    private sealed class Meddler : Component
    {
        public GameObject? destroyOnDisable;
        public GameObject? spawnUnder;
        public List<Recorder> spawned = [];

        protected internal override void OnDisable()
        {
            // Runs while the parent's removal is under way and takes a sibling out of the child
            // list being walked.
            if (destroyOnDisable is not null) engine.DestroyImmediate(destroyOnDisable);
        }

        protected internal override void OnDestroy()
        {
            // Adds a new object under the dying parent and a new component to this dying object.
            // With spawnUnder left null, neither is made.
            if (spawnUnder is null) return;
            spawned.Add(engine.CreateObject("Spawned", spawnUnder).AddComponent<Recorder>());
            spawned.Add(gameObject.AddComponent<Recorder>());
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Moments_that_add_or_remove_objects_while_their_object_is_removed_leave_nothing_running(bool immediate)
    {
        using var engine = new Engine();
        var victim = engine.CreateObject("Victim");
        var first = engine.CreateObject("First", victim);
        var second = engine.CreateObject("Second", victim);
        var third = engine.CreateObject("Third", victim);
        var meddler = second.AddComponent<Meddler>();
        meddler.destroyOnDisable = first; // an earlier sibling, so the walk's list shifts under it
        meddler.spawnUnder = victim;
        var thirdRecorder = third.AddComponent<Recorder>();

        if (immediate) engine.DestroyImmediate(victim);
        else engine.Destroy(victim);
        // Needed for the deferred case, where the removal happens in this step; in the immediate
        // case it is an ordinary frame after the removal.
        engine.Step(0.01f);

        Assert.False(victim.isAlive);
        Assert.All(new[] { first, second, third }, o => Assert.False(o.isAlive));
        Assert.Equal(2, meddler.spawned.Count);
        Assert.All(meddler.spawned, r => Assert.False(r.isAlive));
        // Third is the one at risk. Removing First while Second is being handled moves Third from
        // index 2 to 1, so a plain index walk would go on to 2 and miss it.
        Assert.Contains("r.OnDestroy", thirdRecorder.log);

        // Nothing made during the removal goes on running.
        foreach (var r in meddler.spawned) r.log.Clear();
        engine.Step(0.01f);
        Assert.All(meddler.spawned, r => Assert.Empty(r.log));
        Assert.Empty(engine.FindObjectsOfType<Recorder>(includeInactive: true));
    }

    [Fact]
    public void Routines_and_delayed_calls_of_a_destroyed_component_never_run()
    {
        using var engine = new Engine();
        var obj = engine.CreateObject("A");
        var r = obj.AddComponent<Recorder>();
        int ran = 0;
        // Runs the body to its first yield at once, so ran is already 1 before the object is
        // destroyed.
        r.StartCoroutine(Count());
        // Due at 0.15 s, in the second frame, by which time the component is gone; pings must stay
        // at zero.
        r.Invoke(nameof(Recorder.Ping), 0.15f);
        engine.Destroy(obj);
        engine.Step(0.1f);
        // The object lives to the end of the frame, so its routine still resumed once in it.
        Assert.Equal(2, ran);
        engine.Step(0.1f);
        engine.Step(0.1f);
        Assert.Equal(2, ran);
        Assert.Equal(0, r.pings);
        Assert.Equal(0, engine.scheduler.runningRoutines);
        // Entries must leave the scheduler along with the component; being skipped when due would
        // not be enough.
        Assert.Equal(0, engine.scheduler.pendingCalls);

        System.Collections.IEnumerator Count()
        {
            while (true) { ran++; yield return null; }
        }
    }
}
