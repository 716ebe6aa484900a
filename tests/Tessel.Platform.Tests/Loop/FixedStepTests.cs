/*
 * Checks how Engine.Step turns variable frame lengths into fixed steps of 0.02 s, and how the
 * clock treats long, paused and invalid frames. A StepCounter on a scene object counts its
 * FixedUpdate calls, and the tests compare that count with the values in engine.time. Every test
 * makes its own engine, so no accumulated time carries over between them.
 */
using Tessel.Platform.Scene;

namespace Tessel.Platform.Tests.Loop;

public class FixedStepTests : SceneTest
{
    private sealed class StepCounter : Component
    {
        public int fixedSteps;
        public float lastFixedDelta;
        /// <summary>
        /// During a fixed step time.deltaTime reads as the fixed length, not the frame's; the first
        /// test checks both readings.
        /// </summary>
        protected internal override void FixedUpdate() { fixedSteps++; lastFixedDelta = time.deltaTime; }
    }

    /// <summary>
    /// Time short of a full step is carried over. With 0.05 s frames the first gives 2 steps and
    /// keeps 0.01, the second has 0.06 and gives 3, and the pattern repeats.
    /// </summary>
    [Theory]
    [InlineData(0.05f, new[] { 2, 3, 2, 3, 2, 3 })]
    [InlineData(0.02f, new[] { 1, 1, 1, 1 })]
    [InlineData(0.01f, new[] { 0, 1, 0, 1 })]
    [InlineData(0.03f, new[] { 1, 2, 1, 2 })]
    public void Fixed_steps_come_from_accumulated_frame_time(float frame, int[] expected)
    {
        using var engine = new Engine();
        var counter = engine.CreateObject("C").AddComponent<StepCounter>();
        var seen = new List<int>();
        foreach (var _ in expected)
        {
            int before = counter.fixedSteps;
            engine.Step(frame);
            seen.Add(counter.fixedSteps - before);
            Assert.Equal(seen[^1], engine.time.fixedStepsThisFrame);
        }
        Assert.Equal(expected, seen);
        Assert.Equal(0.02f, counter.lastFixedDelta);
        Assert.Equal(frame, engine.time.deltaTime);
    }

    [Fact]
    public void Sixty_frames_per_second_give_fifty_fixed_steps_per_second()
    {
        using var engine = new Engine();
        var counter = engine.CreateObject("C").AddComponent<StepCounter>();
        for (int i = 0; i < 600; i++) engine.Step(1f / 60f);
        // Ten seconds at 0.02 s make 500 steps, but 1/60 is not exact in a float, so the last step
        // may still be a hair short.
        Assert.InRange(counter.fixedSteps, 499, 500);
    }

    [Fact]
    public void A_stall_is_caught_up_only_to_the_maximum_frame_length()
    {
        using var engine = new Engine();
        var counter = engine.CreateObject("C").AddComponent<StepCounter>();
        engine.Step(5f);
        // The clamped frame can hold at most this many fixed steps. The unscaled clock still
        // reports the full 5 s.
        int bound = (int)MathF.Ceiling(engine.time.maximumDeltaTime / engine.time.fixedDeltaTime);
        Assert.InRange(counter.fixedSteps, 1, bound);
        Assert.Equal(engine.time.maximumDeltaTime, engine.time.deltaTime);
        Assert.Equal(5f, engine.time.unscaledDeltaTime);
        Assert.Equal(5.0, engine.time.unscaledTime, 5);

        // The next ordinary frame is ordinary again: no debt left over from the stall.
        int before = counter.fixedSteps;
        engine.Step(0.02f);
        Assert.InRange(counter.fixedSteps - before, 1, 2);
    }

    [Fact]
    public void Time_scale_zero_pauses_fixed_steps_and_scaled_time_but_not_real_time()
    {
        using var engine = new Engine();
        var counter = engine.CreateObject("C").AddComponent<StepCounter>();
        engine.time.timeScale = 0;
        // Ten frames of 0.1 s add one second of real time, while a scale of zero adds nothing to
        // the accumulator.
        for (int i = 0; i < 10; i++) engine.Step(0.1f);
        Assert.Equal(0, counter.fixedSteps);
        Assert.Equal(0.0, engine.time.time);
        Assert.Equal(1.0, engine.time.unscaledTime, 5);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    public void A_bad_frame_duration_counts_as_zero(float dt)
    {
        using var engine = new Engine();
        engine.Step(dt);
        // The frame still runs and is counted; just its length is replaced. A NaN let through
        // would turn every later sum of time into NaN.
        Assert.Equal(0f, engine.time.deltaTime);
        Assert.Equal(1, engine.time.frameCount);
    }
}
