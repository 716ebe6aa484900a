namespace Tessel.Testing;

/// <summary>The step-until loop of tests whose condition depends on something outside the frame loop (a real
/// server, a worker thread): a frame, a short real pause, until the condition holds or the time is up.</summary>
public static class Stepping
{
    /// <summary>Waits, with short real pauses and no frames, until the condition holds (a worker thread's state).</summary>
    public static Task WaitUntil(Func<bool> condition, int withinMs = 20000, Func<string>? failure = null) =>
        Until(static () => { }, condition, withinMs, failure);

    /// <param name="failure">What the failure says; "the condition did not come true in time" unless given.</param>
    public static async Task Until(Action step, Func<bool> condition, int withinMs = 20000, Func<string>? failure = null)
    {
        ArgumentNullException.ThrowIfNull(step);
        ArgumentNullException.ThrowIfNull(condition);
        var bound = Task.Delay(withinMs);
        while (!condition())
        {
            if (bound.IsCompleted)
            {
                Assert.Fail(failure?.Invoke() ?? "the condition did not come true in time");
            }
            step();
            await Task.Delay(2);
        }
    }
}
