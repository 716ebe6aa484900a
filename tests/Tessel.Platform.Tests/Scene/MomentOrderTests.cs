/*
 * Pins down when the engine calls a component's Awake, OnEnable, Start, FixedUpdate, Update,
 * LateUpdate, OnDisable and OnDestroy. Recorder components write "label.Moment" strings into a
 * shared list, and the tests compare that list with an exact sequence after Build, SetActive,
 * Destroy or Step. Outside a build a component wakes inside AddComponent, so a log assigned
 * afterwards misses Awake and OnEnable; inside a build waking waits until the callback has
 * returned, so fields set there are seen. The step length decides whether FixedUpdate appears:
 * 0.02 gives one fixed step from a new engine, 0.01 gives none.
 */
using Tessel.Platform.Scene;
using Tessel.Platform.Tests.Support;

namespace Tessel.Platform.Tests.Scene;

public class MomentOrderTests : SceneTest
{
    [Fact]
    public void A_component_goes_through_its_moments_in_engine_order()
    {
        using var engine = new Engine();
        var log = new List<string>();
        var obj = engine.CreateObject("A");
        var r = obj.AddComponent<Recorder>();
        r.log = log;
        // Created active outside a build: creation and enabled at once (the recorder's log was swapped in after).
        Assert.Empty(log);
        Assert.True(r.isActiveAndEnabled);

        engine.Step(0.02f); // exactly one fixed step
        Assert.Equal(["r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate"], log);

        log.Clear();
        // Deactivating reports OnDisable at once, before any step, and the step that follows must
        // add nothing to the list because an inactive object gets no frame moments.
        obj.SetActive(false);
        Assert.Equal(["r.OnDisable"], log);
        engine.Step(0.02f);
        Assert.Equal(["r.OnDisable"], log);

        log.Clear();
        obj.SetActive(true);
        engine.Step(0.02f);
        // Start only once; re-enabling runs OnEnable again.
        Assert.Equal(["r.OnEnable", "r.FixedUpdate", "r.Update", "r.LateUpdate"], log);

        log.Clear();
        // Destroy only schedules the removal. The object stays alive through the next step, gets
        // its full set of frame moments, and only then OnDisable and OnDestroy, which is why
        // isAlive is checked on both sides of the step.
        engine.Destroy(obj);
        Assert.True(obj.isAlive);
        engine.Step(0.02f);
        Assert.Equal(["r.FixedUpdate", "r.Update", "r.LateUpdate", "r.OnDisable", "r.OnDestroy"], log);
        Assert.False(obj.isAlive);
        Assert.False(r.isAlive);
    }

    [Fact]
    public void Components_added_in_a_build_wake_after_it_with_their_fields_set()
    {
        using var engine = new Engine();
        var log = new List<string>();
        // Declared outside the callback so the assertions after the build can reach the
        // components; they start as null because the compiler cannot see that the callback assigns
        // them.
        Recorder? a = null, b = null;
        engine.Build(() =>
        {
            var parent = engine.CreateObject("P");
            a = parent.AddComponent<Recorder>();
            // These assignments must come before the callback ends. Awake copies setting into
            // settingSeenInAwake, so the 7 and 9 checked below prove that Awake ran after them.
            a.log = log; a.label = "a"; a.setting = 7;
            var child = engine.CreateObject("C", parent);
            b = child.AddComponent<Recorder>();
            b.log = log; b.label = "b"; b.setting = 9;
            Assert.Empty(log);
        });
        // Waking finishes one component before the next: a gets both Awake and OnEnable before b
        // gets Awake. Frame moments are grouped the other way, with both Starts before the first
        // Update.
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable"], log);
        Assert.Equal(7, a!.settingSeenInAwake);
        Assert.Equal(9, b!.settingSeenInAwake);

        log.Clear();
        engine.Step(0.01f); // no fixed step yet
        Assert.Equal(["a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], log);
    }

    [Fact]
    public void Objects_created_inactive_wake_only_when_activated()
    {
        using var engine = new Engine();
        var log = new List<string>();
        GameObject? parent = null;
        Recorder? child = null;
        engine.Build(() =>
        {
            parent = engine.CreateObject("P");
            // Switched off while the build is still open, so the end of the build finds the parent
            // inactive and wakes neither recorder. The child was never switched off itself; it is
            // held back by its parent, which is what activeInHierarchy reports.
            parent.SetActive(false);
            var p = parent.AddComponent<Recorder>();
            p.log = log; p.label = "p";
            var c = engine.CreateObject("C", parent);
            child = c.AddComponent<Recorder>();
            child.log = log; child.label = "c";
        });
        Assert.False(child!.gameObject.activeInHierarchy);
        engine.Step(0.02f);
        Assert.Empty(log);

        // The first activation delivers the Awake that the build skipped, and does so within this
        // call rather than on the next step. Start still waits for the step.
        parent!.SetActive(true);
        // Entering runs top-down: the parent's components before the child's.
        Assert.Equal(["p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable"], log);
        log.Clear();
        engine.Step(0.02f);
        Assert.Equal(["p.Start", "c.Start", "p.FixedUpdate", "c.FixedUpdate", "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate"], log);
    }

    [Fact]
    public void An_inactive_object_activated_inside_a_later_build_wakes_when_that_build_ends()
    {
        using var engine = new Engine();
        var log = new List<string>();
        var obj = engine.CreateObject("Hidden");
        // Has to precede AddComponent: on an active object outside a build the recorder would wake
        // immediately, before its log is replaced, and the expected Awake would be missing from
        // the list.
        obj.SetActive(false);
        var r = obj.AddComponent<Recorder>();
        r.log = log;

        engine.Build(() =>
        {
            // Activation inside a build is deferred like creation is, even for an object that
            // existed before the build began.
            obj.SetActive(true);
            engine.CreateObject("Other");
        });
        Assert.Equal(["r.Awake", "r.OnEnable"], log);
        log.Clear();
        engine.Step(0.01f);
        Assert.Equal(["r.Start", "r.Update", "r.LateUpdate"], log);
    }

    [Fact]
    public void A_disabled_component_is_created_but_not_enabled_and_starts_once_enabled()
    {
        using var engine = new Engine();
        engine.time.fixedDeltaTime = 10f; // no fixed steps in this test
        var log = new List<string>();
        Recorder? r = null;
        engine.Build(() =>
        {
            r = engine.CreateObject("A").AddComponent<Recorder>();
            r.log = log;
            // Disabling the component, unlike deactivating its object, does not hold back Awake.
            // It suppresses OnEnable and Start, so the step below leaves only "r.Awake" in the
            // list.
            r.enabled = false;
        });
        engine.Step(0.01f);
        Assert.Equal(["r.Awake"], log);

        log.Clear();
        // Awake has already run and is not repeated. Start was still owed, so it comes in the next
        // step, ahead of that step's Update.
        r!.enabled = true;
        engine.Step(0.01f);
        Assert.Equal(["r.OnEnable", "r.Start", "r.Update", "r.LateUpdate"], log);
    }

    [Fact]
    public void A_component_woken_during_Start_starts_in_the_same_frame_before_any_Update()
    {
        using var engine = new Engine();
        var log = new List<string>();
        var first = engine.CreateObject("First").AddComponent<Recorder>();
        first.log = log; first.label = "first";
        // The nested build ends while first is still inside its Start, so second wakes right there
        // and joins the Starts still to be run. Both then take part in the same Update and
        // LateUpdate passes, with first ahead of second.
        first.onStart = _ => engine.Build(() =>
        {
            var second = engine.CreateObject("Second").AddComponent<Recorder>();
            second.log = log; second.label = "second";
        });
        log.Clear();
        engine.Step(0.01f);
        Assert.Equal(["first.Start", "second.Awake", "second.OnEnable", "second.Start", "first.Update", "second.Update", "first.LateUpdate", "second.LateUpdate"], log);
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_and_the_others_still_run()
    {
        var sink = new Logging.TestLogSink();
        using var engine = new Engine(new EngineServices { log = new Logging.Log().AddSink(sink) });
        var log = new List<string>();
        var bad = engine.CreateObject("Bad").AddComponent<Recorder>();
        bad.log = log; bad.label = "bad";
        // The throwing component is created first, so its failure comes before good's turn in the
        // Update pass. Finding "good.Update" shows the pass went on, and "bad.LateUpdate" shows
        // the failing component was not dropped from the frame.
        bad.onUpdate = _ => throw new InvalidOperationException("boom");
        var good = engine.CreateObject("Good").AddComponent<Recorder>();
        good.log = log; good.label = "good";
        engine.Step(0.01f);
        Assert.Contains("good.Update", log);
        Assert.Contains("bad.LateUpdate", log);
        Assert.True(sink.Contains("Update failed", Logging.LogLevel.Error));
    }

    [Fact]
    public void Enabled_and_disabled_moments_see_the_whole_subtree_in_its_new_state()
    {
        using var engine = new Engine();
        var parent = engine.CreateObject("P");
        var child = engine.CreateObject("C", parent);
        // The child's recorder is added before the parent's, so the parent-first order expected at
        // the end can only come from the hierarchy and not from the order of creation.
        var childRecorder = child.AddComponent<Recorder>();
        childRecorder.label = "c";
        var parentRecorder = parent.AddComponent<Recorder>();
        parentRecorder.label = "p";
        var log = new List<string>();
        parentRecorder.log = log;
        childRecorder.log = log;
        var seen = new List<bool>();
        // Hooked up after the recorders were first enabled, so seen gets one entry per SetActive
        // call below. The parent's hook runs before the child's own OnEnable, yet must already
        // find the child active in the hierarchy.
        parentRecorder.onEnable = _ => seen.Add(child.activeInHierarchy && parent.GetComponentInChildren<Recorder>() is not null);
        parentRecorder.onDisable = _ => seen.Add(child.activeInHierarchy);

        parent.SetActive(false);
        parent.SetActive(true);

        // False comes from the disable, where the child already counts as inactive, and true from
        // the enable.
        Assert.Equal([false, true], seen);
        // Parents first in both directions.
        Assert.Equal(["p.OnDisable", "c.OnDisable", "p.OnEnable", "c.OnEnable"], log);
    }
}
