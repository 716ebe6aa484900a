/*
 * Pins down when delayed calls and coroutines run within the frame loop, and when they stop.
 * Caller writes each event with its frame number into a log, so a test can schedule work, step the
 * engine by 0.1 s and compare the exact order. Delayed calls run between Update and LateUpdate, in
 * the frame where their time has come. A coroutine's body runs up to its first yield inside
 * StartCoroutine, and later parts run during engine steps.
 */
using System.Collections;
using Tessel.Platform.Loop;
using Tessel.Platform.Scene;

namespace Tessel.Platform.Tests.Loop;

public class ScheduledCallTests : SceneTest
{
    private sealed class Caller : Component
    {
        public readonly List<string> log = [];

        // Private on purpose: delayed calls find methods by name whatever their access.
        private void Fire() => log.Add($"Fire@{engine.time.frameCount}");

        public void Other() => log.Add($"Other@{engine.time.frameCount}");

        // Asks for itself again without delay, as a poll-every-frame method might.
        public void Again()
        {
            log.Add($"Again@{engine.time.frameCount}");
            // Asked for while delayed calls are being run. If a zero delay counted as due in the
            // same pass, the call would feed itself and the frame would not end.
            Invoke(nameof(Again), 0f);
        }

        public void CancelOther()
        {
            log.Add($"CancelOther@{engine.time.frameCount}");
            CancelInvoke(nameof(Other));
            // Read straight after the cancel and within the same pass, so the log shows that the
            // cancel takes effect at once and not at the end of the frame.
            log.Add($"still invoking Other: {IsInvoking(nameof(Other))}");
        }

        protected internal override void Update() => log.Add($"Update@{engine.time.frameCount}");

        protected internal override void LateUpdate() => log.Add($"Late@{engine.time.frameCount}");

        public IEnumerator Waits(float seconds)
        {
            log.Add($"begin@{engine.time.frameCount}");
            yield return null;
            log.Add($"null@{engine.time.frameCount}");
            yield return new WaitForSeconds(seconds);
            log.Add($"seconds@{engine.time.frameCount}");
            // Yielding an enumerator runs it as a nested routine: it begins in this same frame,
            // and the outer one goes on in the frame where the nested one ends.
            yield return Nested();
            log.Add($"end@{engine.time.frameCount}");
        }

        private IEnumerator Nested()
        {
            log.Add($"nested@{engine.time.frameCount}");
            yield return null;
            log.Add($"nested-done@{engine.time.frameCount}");
        }
    }

    [Fact]
    public void A_delayed_call_fires_by_name_on_the_first_frame_its_time_has_come_after_Update()
    {
        using var engine = new Engine();
        var c = engine.CreateObject("C").AddComponent<Caller>();
        c.Invoke("Fire", 0.3f); // asked for before the first frame, at time 0
        Assert.True(c.IsInvoking("Fire"));
        // Three frames of 0.1 s reach 0.3, so the call belongs to frame 3. These floats are
        // rounded, and a tiny shortfall must not push it to frame 4. The fourth frame shows that
        // it fires once.
        for (int i = 0; i < 4; i++) engine.Step(0.1f);
        Assert.Equal(["Update@1", "Late@1", "Update@2", "Late@2", "Update@3", "Fire@3", "Late@3", "Update@4", "Late@4"], c.log);
        Assert.False(c.IsInvoking("Fire"));
    }

    [Fact]
    public void CancelInvoke_by_name_leaves_the_other_calls()
    {
        using var engine = new Engine();
        var c = engine.CreateObject("C").AddComponent<Caller>();
        // Both calls are due in the same frame, so the name is what separates the cancelled one
        // from the one that stays.
        c.Invoke("Fire", 0.1f);
        c.Invoke("Other", 0.1f);
        c.CancelInvoke("Fire");
        engine.Step(0.1f);
        Assert.Contains("Other@1", c.log);
        Assert.DoesNotContain("Fire@1", c.log);
    }

    [Fact]
    public void A_method_that_invokes_itself_without_delay_runs_once_a_frame()
    {
        using var engine = new Engine();
        var c = engine.CreateObject("C").AddComponent<Caller>();
        c.Invoke(nameof(Caller.Again), 0f);
        for (int i = 0; i < 3; i++) engine.Step(0.1f);
        Assert.Equal(["Again@1", "Again@2", "Again@3"], c.log.Where(s => s.StartsWith("Again", StringComparison.Ordinal)));
        // The run in frame 3 has already asked for the next one, so a call is still pending after
        // the last step.
        Assert.True(c.IsInvoking(nameof(Caller.Again)));
    }

    [Fact]
    public void A_call_cancelled_by_an_earlier_call_of_the_same_frame_does_not_run()
    {
        using var engine = new Engine();
        var c = engine.CreateObject("C").AddComponent<Caller>();
        // Calls due at the same time run in the order they were asked for, so CancelOther comes
        // first. Fire stands behind the cancelled call to show that removing an entry during the
        // pass does not skip the next one.
        c.Invoke(nameof(Caller.CancelOther), 0.1f);
        c.Invoke("Other", 0.1f);
        c.Invoke("Fire", 0.1f);
        engine.Step(0.1f);
        Assert.Equal(["CancelOther@1", "still invoking Other: False", "Fire@1"], c.log.Where(s => !s.StartsWith("Update", StringComparison.Ordinal) && !s.StartsWith("Late", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("null")]
    [InlineData("zero seconds")]
    [InlineData("zero real seconds")]
    [InlineData("condition already true")]
    public void A_routine_started_in_Update_resumes_in_the_next_frame_whatever_it_waits_for(string wait)
    {
        using var engine = new Engine();
        var c = engine.CreateObject("C").AddComponent<Caller>();
        var frames = new List<int>();
        // Apart from null, these are waits that are already over when first looked at. They must
        // still cost one frame, or the routine would finish in frame 1, giving [1, 1].
        object? yielded = wait switch
        {
            "null" => null,
            "zero seconds" => new WaitForSeconds(0),
            "zero real seconds" => new WaitForSecondsRealtime(0),
            _ => new WaitUntil(() => true),
        };
        var starter = engine.CreateObject("Starter").AddComponent<Tests.Support.Recorder>();
        // The frame check starts the routine once; without it the second Update would start
        // another and add extra entries to frames.
        starter.onUpdate = _ => { if (engine.time.frameCount == 1) c.StartCoroutine(Body()); };
        engine.Step(0.1f);
        engine.Step(0.1f);
        Assert.Equal([1, 2], frames);

        IEnumerator Body()
        {
            frames.Add(engine.time.frameCount);
            yield return yielded;
            frames.Add(engine.time.frameCount);
        }
    }

    [Fact]
    public void Invoke_of_a_missing_method_fails_at_once()
    {
        using var engine = new Engine();
        var c = engine.CreateObject("C").AddComponent<Caller>();
        // The name is looked up when the call is made, so a misspelling surfaces at the caller and
        // not a second later inside a frame.
        Assert.Throws<MissingMethodException>(() => c.Invoke("NoSuchMethod", 1f));
    }

    [Fact]
    public void A_routine_resumes_a_frame_later_after_null_and_once_its_seconds_have_passed()
    {
        using var engine = new Engine();
        var c = engine.CreateObject("C").AddComponent<Caller>();
        engine.Step(0.1f); // frame 1, time 0.1
        c.log.Clear();
        var routine = c.StartCoroutine(c.Waits(0.25f));
        for (int i = 0; i < 6; i++) engine.Step(0.1f);
        var resumes = c.log.Where(s => !s.StartsWith("Update", StringComparison.Ordinal) && !s.StartsWith("Late", StringComparison.Ordinal));
        // Started between frames 1 and 2; the wait starts at frame 2 (time 0.2) and ends at time 0.45, i.e. frame 5.
        Assert.Equal(["begin@1", "null@2", "seconds@5", "nested@5", "nested-done@6", "end@6"], resumes);
        // The handle and the scheduler must agree that the routine has ended, with the nested one
        // no longer counted either.
        Assert.False(routine.isRunning);
        Assert.Equal(0, engine.scheduler.runningRoutines);
    }

    [Fact]
    public void Real_time_waits_run_while_the_game_is_paused_and_scaled_ones_do_not()
    {
        using var engine = new Engine();
        var c = engine.CreateObject("C").AddComponent<Caller>();
        engine.time.timeScale = 0;
        bool real = false, scaled = false;
        c.StartCoroutine(Wait(new WaitForSecondsRealtime(0.2f), () => real = true));
        c.StartCoroutine(Wait(new WaitForSeconds(0.2f), () => scaled = true));
        // Adds 0.3 s of real time, past the 0.2 s wait, while scaled time stays at zero and the
        // other wait makes no progress.
        for (int i = 0; i < 3; i++) engine.Step(0.1f);
        Assert.True(real);
        Assert.False(scaled);

        static IEnumerator Wait(object wait, Action done)
        {
            yield return wait;
            done();
        }
    }

    [Fact]
    public void A_routine_stops_when_its_object_is_deactivated_and_WaitUntil_checks_each_frame()
    {
        using var engine = new Engine();
        var c = engine.CreateObject("C").AddComponent<Caller>();
        bool go = false, done = false;
        // The condition is false in the first step and true before the second, so done changes
        // exactly when a later check sees the new value.
        c.StartCoroutine(Until());
        engine.Step(0.1f);
        Assert.False(done);
        go = true;
        engine.Step(0.1f);
        Assert.True(done);

        int ticks = 0;
        c.StartCoroutine(Forever());
        engine.Step(0.1f);
        c.gameObject.SetActive(false);
        engine.Step(0.1f);
        c.gameObject.SetActive(true);
        engine.Step(0.1f);
        // One tick comes from StartCoroutine itself and one from the next step. Deactivating ends
        // the routine for good: making the object active again does not resume it, or there would
        // be a third.
        Assert.Equal(2, ticks);

        IEnumerator Until()
        {
            yield return new WaitUntil(() => go);
            done = true;
        }

        IEnumerator Forever()
        {
            while (true) { ticks++; yield return null; }
        }
    }
}
