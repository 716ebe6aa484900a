/*
 * Checks the back button, the quit request and the launch defaults on a headless host. A press
 * calls the onBack listeners at once, in the order they were added, while quitting only sets a
 * flag that stays readable after the frame.
 */
using Tessel.Platform.Hosting;
using Tessel.Platform.Tests.Support;

namespace Tessel.Platform.Tests.Input;

public sealed class BackButtonTests : SceneTest
{
    [Fact]
    public void A_press_reaches_the_bound_handlers_in_order_and_a_failing_one_does_not_stop_the_rest()
    {
        using var host = new HeadlessHost();
        var heard = new List<string>();
        host.engine.backButton.onBack.AddListener(() => heard.Add("first"));
        // Sits between two working listeners, so hearing "third" shows that the exception was
        // caught and logged for this listener alone.
        host.engine.backButton.onBack.AddListener(() => throw new InvalidOperationException("broken screen"));
        host.engine.backButton.onBack.AddListener(() => heard.Add("third"));

        host.engine.backButton.Press();

        Assert.Equal(["first", "third"], heard);
        Assert.Equal(1, host.engine.backButton.pressCount);
        Assert.True(host.logSink.Contains("broken screen"));
    }

    [Fact]
    public void Quit_is_a_request_the_host_reads_after_the_frame()
    {
        using var host = new HeadlessHost();
        host.engine.backButton.onBack.AddListener(host.engine.Quit);
        Assert.False(host.engine.quitRequested);

        host.engine.backButton.Press();
        host.Step();

        Assert.True(host.engine.quitRequested);
        // The engine outlives the request; disposing it is left to its owner.
        Assert.False(host.engine.isDisposed);
    }

    [Fact]
    public void Launch_options_default_to_a_normal_run_on_the_usual_screen()
    {
        using var host = new HeadlessHost();
        Assert.Null(host.engine.services.launch.startScreen);
        Assert.Null(host.engine.services.launch.screenshotFrame);
    }
}
