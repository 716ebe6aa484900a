/*
 * Drives the animator with engine steps of a fixed length and checks its state, triggers, clip
 * time and events after each stretch. Clips call back with time normalised to 0 to 1, so the
 * expected scales and angles follow from the steps taken and the clip's length. The first state
 * added is the one an animator starts in, and the tests rely on that instead of calling Play. A
 * trigger takes effect only in a later engine step, so each test steps the engine before looking
 * at the new state.
 */
using System.Numerics;
using Tessel.Platform.Animation;
using Tessel.Platform.Scene;

namespace Tessel.Platform.Tests.Animation;

public class AnimatorTests : SceneTest
{
    /// <summary>
    /// Advances the engine by frames times dt seconds; with the default step, 12 frames are 1.2
    /// seconds.
    /// </summary>
    private static void Run(Engine engine, int frames, float dt = 0.1f)
    {
        for (int i = 0; i < frames; i++) engine.Step(dt);
    }

    /// <summary>A node view's animator: idle, and a disappear clip that shrinks the view and removes it at its end.</summary>
    private static Animator NodeAnimator(GameObject view, List<float> samples)
    {
        // Idle is added first and so becomes the starting state. State, clip and trigger are all
        // called Disappear, but it is the name given to On that SetTrigger has to match.
        var animator = view.AddComponent<Animator>();
        var idle = animator.AddState("Idle");
        // The scale is 1 - t, so the view reaches zero size at t = 1, the same moment at which the
        // event destroys it. Every t is also recorded, so a test can see which times were sampled.
        var shrink = new AnimationClip("Disappear", 0.4f, (o, t) => { samples.Add(t); o.transform.localScale = new Vector3(1 - t, 1 - t, 1); })
            .AddEvent(1f, o => o.engine.Destroy(o));
        var gone = animator.AddState("Disappear", shrink);
        idle.On("Disappear", gone);
        return animator;
    }

    [Fact]
    public void A_trigger_moves_to_its_state_which_plays_its_clip_and_runs_its_end_event()
    {
        using var engine = new Engine();
        var view = engine.CreateObject("node (0,0)");
        var samples = new List<float>();
        var animator = NodeAnimator(view, samples);
        Assert.Equal("Idle", animator.currentStateName);

        Run(engine, 2);
        Assert.Equal("Idle", animator.currentStateName);
        animator.SetTrigger("Disappear");
        Run(engine, 1);
        Assert.Equal("Disappear", animator.currentStateName);
        Assert.False(animator.GetTrigger("Disappear")); // used up by the transition
        // The step that takes the transition samples the new clip at 0 and does not yet move it
        // forward.
        Assert.Equal([0f], samples);

        Run(engine, 2);
        // Two steps are 0.2 s of a 0.4 s clip, so t = 0.5 and the scale is 1 - 0.5. Two more bring
        // t to 1, which fires the end event and removes the view.
        Assert.Equal(0.5f, view.transform.localScale.X, 4);
        Run(engine, 2);
        Assert.Equal(1f, samples[^1], 4);
        Assert.False(view.isAlive);
    }

    [Fact]
    public void ResetTrigger_clears_a_trigger_set_earlier_and_an_unused_trigger_waits()
    {
        using var engine = new Engine();
        var view = engine.CreateObject("node");
        var animator = NodeAnimator(view, []);
        animator.SetTrigger("Disappear");
        // Set and cleared with no step in between, so the transition never gets to see the
        // trigger.
        animator.ResetTrigger("Disappear");
        Run(engine, 3);
        Assert.Equal("Idle", animator.currentStateName);

        // A trigger with no transition from the current state stays set until one can use it.
        var other = animator.AddState("Other");
        // Play changes state without a trigger, and Other has no transition yet that could use
        // one.
        animator.Play("Other");
        animator.SetTrigger("Disappear");
        Run(engine, 2);
        Assert.Equal("Other", animator.currentStateName);
        Assert.True(animator.GetTrigger("Disappear"));
        // The transition is added while its trigger is already waiting, so the next step takes it
        // without a new SetTrigger.
        other.On("Disappear", animator.GetState("Disappear")!);
        Run(engine, 1);
        Assert.Equal("Disappear", animator.currentStateName);
    }

    [Fact]
    public void Play_restarts_a_state_and_a_clip_that_ends_goes_to_its_next_state()
    {
        using var engine = new Engine();
        var counter = engine.CreateObject("Coins");
        var animator = counter.AddComponent<Animator>();
        var idle = animator.AddState("Idle");
        int pulses = 0;
        var pulse = animator.AddState("NewCoin", new AnimationClip("pulse", 0.3f, (o, t) =>
        {
            // Grows to 1.2 at t = 0.5 and is back at 1 when t = 1, so the pulse leaves the object
            // at its normal size.
            float s = 1 + 0.2f * MathF.Sin(t * MathF.PI);
            o.transform.localScale = new Vector3(s, s, 1);
        }).AddEvent(1f, _ => pulses++));
        // Without a next state to go to, the end of the clip would not bring the animator back to
        // Idle.
        pulse.next = idle;

        Assert.True(animator.Play("NewCoin"));
        // Three steps are the clip's whole 0.3 s. After Play the first step already counts, unlike
        // the step that takes a trigger's transition.
        Run(engine, 3);
        Assert.Equal(1, pulses);
        Assert.Equal("Idle", animator.currentStateName);
        Assert.Equal(1f, counter.transform.localScale.X, 4);

        // An unknown name is reported by the return value, not by an exception, and the current
        // state stays.
        Assert.False(animator.Play("Missing"));
        Assert.Equal("Idle", animator.currentStateName);
    }

    [Fact]
    public void Any_state_transitions_and_looping_clips()
    {
        using var engine = new Engine();
        var obj = engine.CreateObject("Star");
        var animator = obj.AddComponent<Animator>();
        int loops = 0;
        animator.AddState("Spin", new AnimationClip("spin", 0.5f, (o, t) => o.transform.localRotationZ = 360 * t, loop: true)
            .AddEvent(1f, _ => loops++));
        var still = animator.AddState("Still");
        // Spin has no transition of its own for Stop; this one applies whatever the current state
        // is.
        animator.AddAnyStateTransition("Stop", still);

        Run(engine, 12); // 1.2 s: two full turns
        Assert.Equal(2, loops);
        // 1.2 s is two passes of 0.5 s with 0.2 s left over, and 0.2 / 0.5 = 0.4. The remainder
        // must carry over into the next pass, not be dropped at the loop.
        Assert.Equal(0.4f, animator.normalisedTime, 3);
        animator.SetTrigger("Stop");
        Run(engine, 1);
        Assert.Equal("Still", animator.currentStateName);
    }

    [Fact]
    public void A_disabled_animator_holds_its_pose()
    {
        using var engine = new Engine();
        var obj = engine.CreateObject("A");
        var animator = obj.AddComponent<Animator>();
        animator.AddState("Grow", new AnimationClip("grow", 1f, (o, t) => o.transform.localScale = new Vector3(t, t, 1)));
        Run(engine, 3);
        animator.enabled = false;
        Run(engine, 3);
        Assert.Equal(0.3f, obj.transform.localScale.X, 4);
        animator.enabled = true;
        Run(engine, 1);
        // Time spent disabled does not count: three steps before and one after give 0.4. Catching
        // up on the pause would give 0.7.
        Assert.Equal(0.4f, obj.transform.localScale.X, 4);
    }
}
