/*
 * Checks HeadlessHost, which runs an engine without a window: what it resets on creation, how it
 * moves time, how it finds and taps objects by path, and where it keeps preferences. Each test
 * creates its own hosts and disposes them, as a host owns its engine. The reset test alone uses
 * state shared by the class, a counter raised by a callback registered with SingleInstances.
 */
using System.Numerics;
using Tessel.Platform.Hosting;
using Tessel.Platform.Scene;
using Tessel.Platform.Storage;
using Tessel.Platform.Tests.Support;
using Tessel.Platform.UI;

namespace Tessel.Platform.Tests.Hosting;

public sealed class HeadlessHostTests : SceneTest
{
    private static int resets;

    /// <summary>
    /// Runs once, before the first instance of the class exists, so the callback is registered a
    /// single time however many tests run.
    /// </summary>
    static HeadlessHostTests() => SingleInstances.Register(() => resets++);

    [Fact]
    public void Each_host_is_a_fresh_engine_after_a_reset_of_class_wide_state()
    {
        // Other hosts may already have raised the counter, so only the difference counts: two
        // hosts, two resets.
        int before = resets;
        using var first = new HeadlessHost();
        using var second = new HeadlessHost();
        Assert.Equal(before + 2, resets);
        Assert.NotSame(first.engine, second.engine);
        Assert.IsType<MemoryPreferences>(second.prefs);
    }

    [Fact]
    public void Uses_the_preferences_store_it_is_given()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("stars", 3);
        using var host = new HeadlessHost(prefs);
        Assert.Equal(3, host.engine.prefs.GetInt("stars"));
    }

    [Fact]
    public void RunFor_steps_whole_frames_at_sixty_per_second_and_moves_the_clock_with_them()
    {
        using var host = new HeadlessHost(start: new DateTime(2026, 3, 1, 8, 0, 0, DateTimeKind.Utc));
        host.RunFor(1f);
        Assert.Equal(60, host.engine.time.frameCount);
        Assert.Equal(1.0, host.engine.time.time, 4);
        // Sixty steps of 1/60 s need not add up to exactly one second, hence the tolerance.
        Assert.Equal(new DateTime(2026, 3, 1, 8, 0, 1, DateTimeKind.Utc), host.clock.UtcNow, TimeSpan.FromMilliseconds(5));
        // Fixed updates advance by 0.02 s, so one second holds 50 of them.
        Assert.Equal(50, host.engine.time.fixedTime / 0.02, 3);
    }

    [Fact]
    public void Find_names_the_missing_step_and_the_names_nearby_likeliest_first()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas.Create(host.engine);
        var menu = host.engine.CreateObject("Menu", canvas.gameObject);
        host.engine.CreateObject("Settings", menu);
        host.engine.CreateObject("Play", menu);
        host.engine.CreateObject("Shop", menu);

        Assert.Same(menu, host.Find("Canvas/Menu"));
        var e = Assert.Throws<InvalidOperationException>(() => host.Find("Canvas/Menu/Plya"));
        // The children were created as Settings, Play, Shop, so the order in the message comes
        // from likeness to "Plya" and not from the scene.
        Assert.Equal("No object \"Canvas/Menu/Plya\": no \"Plya\" under \"Canvas/Menu\", which has \"Play\", \"Shop\", \"Settings\"", e.Message);
        e = Assert.Throws<InvalidOperationException>(() => host.Find("Canvass"));
        Assert.Contains("under the top of the scene, which has \"Canvas\"", e.Message);
        // The path is right here, but the object lacks the requested component, which has its own
        // message.
        e = Assert.Throws<InvalidOperationException>(() => host.Find<Button>("Canvas/Menu/Play"));
        Assert.Contains("has no Button", e.Message);
    }

    [Fact]
    public void Tap_by_path_hits_the_centre_of_the_object()
    {
        using var host = new HeadlessHost(windowSize: new Vector2(1080, 1920));
        var canvas = Canvas.Create(host.engine);
        var go = host.engine.CreateObject("Go", canvas.gameObject);
        // Anchored to the canvas's bottom right corner, so the tap finds the button only if the
        // path is turned into its real position. At scale 3 the 1080 x 1920 window shows a canvas
        // of 360 x 640 units.
        go.transform.Place(new Vector2(1, 0), new Vector2(-40, 40), new Vector2(50, 50));
        var button = go.AddComponent<Image>().gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        host.Tap("Canvas/Go");
        Assert.Equal(1, clicks);
        Assert.Equal(3f, host.viewport.scale);
    }

    [Fact]
    public void A_host_on_a_data_folder_keeps_preferences_for_the_next_host_on_that_folder()
    {
        var folder = Directory.CreateTempSubdirectory("tessel-host-").FullName;
        try
        {
            // The first host steps once and is disposed before the second opens, so the 120 can
            // only come from the folder.
            using (var first = new HeadlessHost(dataFolder: folder))
            {
                first.engine.prefs.SetInt("coin_gem", 120);
                first.Step();
            }
            // Scoped to the try block, so this host is disposed before the finally block deletes
            // its folder.
            using var second = new HeadlessHost(dataFolder: folder);
            Assert.Equal(120, second.engine.prefs.GetInt("coin_gem"));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
