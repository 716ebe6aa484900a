/*
 * Covers the menu hub and three small menu scripts: the popup that grows, the themed background
 * and the themed close button. Each test builds only the objects it needs inside host.Load and
 * keeps references through captured locals, then steps the host and reads component state. The hub
 * tests attach listeners that write into lists, so both the arguments and the order of the calls
 * can be compared. The popup tests depend on how much time has already been stepped, so their
 * order of steps matters.
 */
using System.Numerics;
using GameTemplate.Scripts;
using Tessel.Platform.Graphics;
using Tessel.Platform.Hosting;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;
using Tessel.Tests.Support;

namespace Tessel.Tests.Framework;

public class MenuHubTests : SceneTest
{
    /// <summary>
    /// The drawing callback does nothing, since the tests only compare which sprite an image holds.
    /// </summary>
    private static readonly Sprite Picture = new("picture", new Vector2(10, 10), static _ => { });

    [Fact]
    public void A_second_hub_removes_itself_and_raises_reach_only_the_first()
    {
        using var host = new HeadlessHost();
        MenuManagerScript first = null!, second = null!;
        host.Load(engine =>
        {
            first = engine.CreateObject("Hub").AddComponent<MenuManagerScript>();
            second = engine.CreateObject("Hub2").AddComponent<MenuManagerScript>();
        });
        var firstCalls = new List<int>();
        var secondCalls = new List<int>();
        first.OnCollectionLoaded.AddListener(firstCalls.Add);
        second.OnCollectionLoaded.AddListener(secondCalls.Add);
        // A frame runs before the checks, so a removal that only takes effect at the end of a
        // frame is complete by then.
        host.Step();

        // Raising through the static instance shows which hub it refers to: the value 2 must reach
        // the first hub's listener and not the second's.
        MenuManagerScript.instance!.CollectionLoaded(2);

        Assert.Same(first, MenuManagerScript.instance);
        Assert.False(second.isAlive);
        Assert.Equal([2], firstCalls);
        Assert.Empty(secondCalls);
    }

    [Fact]
    public void Every_raise_passes_its_own_arguments_to_each_handler()
    {
        using var host = new HeadlessHost();
        MenuManagerScript hub = null!;
        host.Load(engine => hub = engine.CreateObject("Hub").AddComponent<MenuManagerScript>());
        var calls = new List<string>();
        hub.OnStartGame.AddListener(() => calls.Add("start"));
        hub.OnCollectionLoaded.AddListener(c => calls.Add($"collection {c}"));
        hub.OnLevelStarted.AddListener((c, l) => calls.Add($"started {c},{l}"));
        hub.OnLevelCompleted.AddListener((c, l, s) => calls.Add($"completed {c},{l},{s}"));
        // A second handler on the same event shows that both receive the full arguments and run in
        // the order they were added.
        hub.OnLevelCompleted.AddListener((c, l, s) => calls.Add($"again {c},{l},{s}"));
        hub.OnCollectionCompleted.AddListener(c => calls.Add($"collection done {c}"));
        hub.OnGameCompleted.AddListener(() => calls.Add("game done"));

        hub.StartGame();
        hub.CollectionLoaded(1);
        hub.LevelStarted(1, 7);
        // The three values differ from one another, so a swapped argument would change the
        // recorded text "completed 0,4,3".
        hub.LevelCompleted(0, 4, 3);
        hub.CollectionCompleted(2);
        hub.GameCompleted();

        Assert.Equal(["start", "collection 1", "started 1,7", "completed 0,4,3", "again 0,4,3", "collection done 2", "game done"], calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Switching_child_buttons_leaves_inactive_ones_alone(bool enable)
    {
        using var host = new HeadlessHost();
        MenuManagerScript hub = null!;
        GameObject panel = null!;
        var buttons = new List<Button>();
        host.Load(engine =>
        {
            hub = engine.CreateObject("Hub").AddComponent<MenuManagerScript>();
            panel = engine.CreateObject("Panel");
            // The list holds the panel's own button, a direct child, a grandchild and an inactive
            // child, in that order; the final assertion relies on it.
            buttons.Add(panel.AddComponent<Button>());
            buttons.Add(engine.CreateObject("A", panel).AddComponent<Button>());
            GameObject row = engine.CreateObject("Row", panel);
            buttons.Add(engine.CreateObject("B", row).AddComponent<Button>());
            GameObject hidden = engine.CreateObject("Hidden", panel);
            buttons.Add(hidden.AddComponent<Button>());
            hidden.SetActive(false);
        });
        foreach (Button b in buttons)
        {
            // Buttons begin in the opposite state, so one that the hub does not touch can be told
            // from one it has switched.
            b.interactable = !enable;
        }

        if (enable)
        {
            hub.EnableAllChildButtons(panel);
        }
        else
        {
            hub.DisableAllChildButtons(panel);
        }

        // With enable true the result is true, true, true, false: the hidden button keeps its
        // starting value, while the panel's own button and the nested one are switched.
        Assert.Equal([enable, enable, enable, !enable], buttons.Select(b => b.interactable));
    }

    [Theory]
    [InlineData(0f, 0.3f)]
    [InlineData(0.5f, 0.3f)]
    [InlineData(0.2f, 1f)]
    public void A_popup_grows_from_nothing_after_its_delay(float delay, float duration)
    {
        using var host = new HeadlessHost();
        GameObject panel = null!;
        host.Load(engine =>
        {
            panel = engine.CreateObject("Popup");
            PopupPanelScript popup = panel.AddComponent<PopupPanelScript>();
            popup.delay = delay;
            popup.duration = duration;
            panel.SetActive(false);
        });
        host.Step();

        panel.SetActive(true);
        // The scale must be zero as soon as the panel is shown, before a frame runs, or the panel
        // would appear at full size for a moment.
        Assert.Equal(Vector3.Zero, panel.transform.localScale);
        host.Step(0.1f);
        if (delay > 0)
        {
            Assert.Equal(Vector3.Zero, panel.transform.localScale);
            // The step above used 0.1 of the delay, so this runs the rest, 0.4 for a delay of 0.5.
            // The scale is compared to three decimals because the time steps may not end exactly
            // on the delay.
            host.RunFor(delay - 0.1f, 100);
            Assert.Equal(0f, panel.transform.localScale.X, 3);
        }

        // Without a delay the 0.1 step already counted towards the growth, leaving 0.2 of a
        // duration of 0.3; with a delay the whole duration is still ahead.
        host.RunFor(duration - (delay > 0 ? 0 : 0.1f), 100);
        Assert.Equal(Vector3.One, panel.transform.localScale);

        // Shown again, it grows again from nothing.
        panel.SetActive(false);
        // The panel was fully grown when hidden, so a zero scale here shows that activation resets
        // it.
        panel.SetActive(true);
        Assert.Equal(Vector3.Zero, panel.transform.localScale);
    }

    [Fact]
    public void A_popup_is_part_grown_half_way()
    {
        using var host = new HeadlessHost();
        GameObject panel = null!;
        host.Load(engine => panel = engine.CreateObject("Popup").AddComponent<PopupPanelScript>().gameObject);
        host.RunFor(0.15f, 100);
        float half = panel.transform.localScale.X;
        // The range is wide because only partial growth matters, not the exact curve; it rules out
        // a popup that has not begun or has already finished.
        Assert.InRange(half, 0.2f, 0.95f);
        Assert.Equal(half, panel.transform.localScale.Y);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_background_takes_the_theme_picture_only_when_there_is_one(bool themed)
    {
        using var host = new HeadlessHost();
        Image background = null!;
        // A colour other than white makes it visible whether the script replaced it: with a
        // picture the tint turns white, without one the scene's colour stays.
        var sceneColor = new Color(0.1f, 0.2f, 0.3f, 1f);
        host.Load(engine =>
        {
            ThemeManager theme = engine.CreateObject("Theme").AddComponent<ThemeManager>();
            theme.menuBackground = themed ? Picture : null;
            GameObject obj = engine.CreateObject("Background");
            background = obj.AddComponent<Image>();
            background.color = sceneColor;
            obj.AddComponent<BackgroundScript>();
        });
        host.Step();

        Assert.Equal(themed ? Picture : null, background.sprite);
        Assert.Equal(themed ? Color.white : sceneColor, background.color);
    }

    [Fact]
    public void A_close_button_takes_the_theme_picture_on_its_image_child()
    {
        using var host = new HeadlessHost();
        Image image = null!;
        host.Load(engine =>
        {
            engine.CreateObject("Theme").AddComponent<ThemeManager>().closeButtonSprite = Picture;
            GameObject close = engine.CreateObject("Close");
            close.AddComponent<Button>();
            // The script is added before its "Image" child exists, so the picture can only be set
            // if the child is looked up later than this call.
            close.AddComponent<CloseButtonScript>();
            image = engine.CreateObject("Image", close).AddComponent<Image>();
        });
        host.Step();
        Assert.Same(Picture, image.sprite);
    }
}
