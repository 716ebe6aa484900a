/*
 * Pins down how EventList treats its listeners: their order, duplicates, edits made while a raise
 * is running, exceptions and removal of unknown listeners. A raise runs the listeners that were
 * registered when it began, and edits made meanwhile count from the next one. A listener that
 * throws is reported to the list's log, which for a component's list is the log of that
 * component's engine.
 */
using Tessel.Platform.Logging;
using Tessel.Platform.UI;

namespace Tessel.Platform.Tests.UI;

public sealed class EventListTests : SceneTest
{
    [Fact]
    public void Listeners_run_in_the_order_added_and_a_listener_added_twice_runs_twice()
    {
        var list = new EventList<int>();
        var seen = new List<string>();
        void A(int v) => seen.Add($"a{v}");
        list.AddListener(A);
        list.AddListener(v => seen.Add($"b{v}"));
        list.AddListener(A);
        list.Invoke(7);
        Assert.Equal(["a7", "b7", "a7"], seen);

        seen.Clear();
        // Both uses of A make delegates with the same target and method, so they compare equal,
        // and this one call removes both registrations.
        list.RemoveListener(A);
        list.Invoke(1);
        Assert.Equal(["b1"], seen);
    }

    [Fact]
    public void Adding_during_a_raise_takes_effect_from_the_next_raise()
    {
        var list = new EventList();
        var seen = new List<string>();
        list.AddListener(() =>
        {
            seen.Add("first");
            list.AddListener(() => seen.Add("added"));
        });
        list.AddListener(() => seen.Add("second"));

        list.Invoke();
        Assert.Equal(["first", "second"], seen);
        seen.Clear();
        // The first listener registers another copy on each raise. The copy from the first raise
        // runs now, while the one added during this raise waits, so "added" appears once.
        list.Invoke();
        Assert.Equal(["first", "second", "added"], seen);
    }

    [Fact]
    public void Removing_during_a_raise_does_not_skip_or_repeat_anyone_in_that_raise()
    {
        var list = new EventList();
        var seen = new List<string>();
        Action? second = null, third = null;
        second = () => seen.Add("second");
        third = () => seen.Add("third");
        list.AddListener(() =>
        {
            seen.Add("first");
            list.RemoveListener(second);
        });
        list.AddListener(second);
        list.AddListener(() =>
        {
            seen.Add("self-removing");
            list.RemoveAllListeners();
        });
        list.AddListener(third);

        // "second" is removed before its turn and "third" is wiped out by RemoveAllListeners, yet
        // both still run in this raise. The next raise reaches nobody.
        list.Invoke();
        Assert.Equal(["first", "second", "self-removing", "third"], seen);
        seen.Clear();
        list.Invoke();
        Assert.Empty(seen);
        Assert.Equal(0, list.listenerCount);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_rest_still_run()
    {
        var sink = new TestLogSink();
        var list = new EventList<string, int, bool> { log = new Log().AddSink(sink) };
        var seen = new List<string>();
        list.AddListener((s, i, b) => seen.Add($"{s}{i}{b}"));
        // Sits between two working listeners, so the last entry in the list proves that the raise
        // went on past the exception.
        list.AddListener((_, _, _) => throw new FormatException("bad listener"));
        list.AddListener((s, _, _) => seen.Add(s));
        list.Invoke("x", 2, true);
        Assert.Equal(["x2True", "x"], seen);
        Assert.True(sink.Contains("bad listener", LogLevel.Error));
    }

    [Fact]
    public void A_component_s_lists_report_a_failing_listener_to_its_own_engine_s_log()
    {
        var firstSink = new TestLogSink();
        var secondSink = new TestLogSink();
        using var first = new Engine(new EngineServices { log = new Log().AddSink(firstSink) });
        var button = first.CreateObject("Button").AddComponent<Button>();
        // An engine made later must not take the reports of the first one's lists.
        using var second = new Engine(new EngineServices { log = new Log().AddSink(secondSink) });
        button.onClick.AddListener(() => throw new FormatException("bad click"));
        // The second engine already exists here, so a log shared through the latest engine would
        // receive this error instead.
        button.onClick.Invoke();
        Assert.True(firstSink.Contains("bad click", LogLevel.Error));
        Assert.False(secondSink.Contains("bad click"));
    }

    [Fact]
    public void Removing_a_listener_that_is_not_there_changes_nothing()
    {
        var list = new EventList<int, int>();
        int sum = 0;
        list.AddListener((a, b) => sum += a + b);
        // A separate lambda is a different delegate, so it matches nothing, and removing null is
        // accepted too. The sum stays 2 + 3 = 5.
        list.RemoveListener((a, b) => sum -= 100);
        list.RemoveListener(null!);
        list.Invoke(2, 3);
        Assert.Equal(5, sum);
    }
}
