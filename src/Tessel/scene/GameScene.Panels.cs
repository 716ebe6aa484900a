/*
 * Builds the panels that open over the screens: level complete, collection complete, game
 * complete, quit, settings and the unlock question. Each starts from Popup, which returns a hidden
 * overlay and hands back the inner panel; the builder fills that panel and gives the overlay to
 * flow. Buttons call flow directly, while the settings controls report to settingsManager and
 * DisplaySettings. The builders need canvas, assets, flow and settingsManager set beforehand,
 * because they use them at once. levelList and store are read only inside click handlers, so they
 * need to exist only by the first press.
 */
using System.Numerics;
using GameTemplate.Scripts;
using Tessel.Assets;
using Tessel.Platform.Graphics;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;
using Tessel.Scripts;

namespace Tessel.Scene;

public sealed partial class GameScene
{
    /// <summary>
    /// A panel over the screens: a dim layer that takes every tap behind it, and the panel itself with its shadow,
    /// growing in each time it is shown.
    /// </summary>
    private GameObject Popup(string name, Vector2 size, out GameObject panel)
    {
        var overlay = SceneKit.Fill(engine, name, canvas);
        // The child order is the drawing order: the dim layer first, then the panel with its
        // shadow and face. The name "Dim" matters too, since BuildAwardPanel finds this object by
        // it to add a button that closes the popup on a tap outside.
        SceneKit.AddImage(SceneKit.Fill(engine, "Dim", overlay), null, new Color(0.02f, 0.03f, 0.07f, 0.66f), raycast: true);
        panel = SceneKit.Rect(engine, "Panel", overlay, SceneKit.Centre, new Vector2(0, 10), size);
        float m = UiSprites.ShadowMargin;
        // Negative insets push the shadow's edges outward by m on all four sides, so a 300 wide
        // panel gets a shadow 300 + 2m wide. It is added before the face, which then covers its
        // middle.
        SceneKit.AddImage(SceneKit.Fill(engine, "Shadow", panel, -m, -m, -m, -m), assets.ui.panelShadow, sliced: true);
        SceneKit.AddImage(SceneKit.Fill(engine, "Face", panel), assets.ui.panel, sliced: true);
        panel.AddComponent<PopupPanelScript>().duration = 0.3f;
        // The keyboard's focus stays in the panel while it is open.
        overlay.AddComponent<FocusScope>();
        // The popup is handed back hidden, so callers add their content to an inactive hierarchy.
        // Lookups made while building must therefore include inactive children, as BuildSettings
        // does for its unlock label.
        overlay.SetActive(false);
        return overlay;
    }

    /// <summary>
    /// Looks the child up by object name, so the button must already exist under this parent with
    /// exactly that name. The ! only quiets the compiler; renaming a button without changing this
    /// call leaves nothing to attach the focus to.
    /// </summary>
    private static void DefaultFocusOn(GameObject parent, string child) => parent.Find(child)!.AddComponent<DefaultFocus>();

    /// <summary>
    /// Hands flow the overlay and the two labels left empty here, the level's name and the moves,
    /// and keeps the star row in the stars field. The title and button texts are fixed.
    /// </summary>
    private void BuildLevelComplete()
    {
        var overlay = Popup("LevelComplete", new Vector2(300, 392), out var panel);
        flow.levelComplete = overlay;
        Label("Title", panel, "Level complete!", 25, Palette.text, SceneKit.Top, new Vector2(0, -42), new Vector2(280, 34), bold: true);
        flow.levelCompleteName = Label("Name", panel, "", SmallSize, Palette.textMuted, SceneKit.Top, new Vector2(0, -72), new Vector2(280, 20));

        var row = SceneKit.Rect(engine, "Stars", panel, SceneKit.Top, new Vector2(0, -146), new Vector2(260, 90));
        stars = row.AddComponent<StarsScript>();
        stars.goldStar = assets.badges.goldStar;
        stars.silverStar = assets.badges.silverStar;
        // The middle star is larger and sits 12 units higher than its neighbours: 80 wide at y 4
        // against 62 wide at y -8.
        stars.star1 = Star(row, "Star1", new Vector2(-76, -8), 62);
        stars.star2 = Star(row, "Star2", new Vector2(0, 4), 80);
        stars.star3 = Star(row, "Star3", new Vector2(76, -8), 62);

        flow.levelCompleteMoves = Label("Moves", panel, "", 15, Palette.textMuted, SceneKit.Top, new Vector2(0, -224), new Vector2(280, 22));
        var next = TextButton("Next", panel, "Next level", assets.ui.buttonPrimary, assets.ui.next, SceneKit.Top, new Vector2(0, -280), new Vector2(244, 54));
        // The lambda reads levelList when pressed, not now, so the level list may be built after
        // this panel. The flow handlers below are different: a method group takes its target at
        // once, so flow must already be set.
        next.onClick.AddListener(() => levelList.LoadNextLevel());
        overlay.AddComponent<EnterPresses>().button = next;
        // The keyboard's focus starts on each panel's main action.
        DefaultFocusOn(panel, "Next");
        TextButton("Replay", panel, "Replay", assets.ui.buttonSecondary, assets.ui.restart, SceneKit.Top, new Vector2(-63, -346), new Vector2(118, 48))
            .onClick.AddListener(flow.ReplayLevel);
        TextButton("Levels", panel, "Levels", assets.ui.buttonSecondary, assets.ui.levels, SceneKit.Top, new Vector2(63, -346), new Vector2(118, 48))
            .onClick.AddListener(flow.ShowLevels);
    }

    /// <summary>
    /// Starts the star silver; StarsScript receives both the gold and silver sprites along with the
    /// finished images. Spin puts the rotation on the image's own object, so the stars turn one by
    /// one and the row stays still.
    /// </summary>
    private Image Star(GameObject row, string name, Vector2 at, float size)
    {
        var image = SceneKit.Picture(engine, name, row, assets.badges.silverStar, SceneKit.Centre, at, new Vector2(size, size));
        Spin(image.gameObject);
        return image;
    }

    // A slow turn that stands still while the player asks for less motion.
    private static void Spin(GameObject obj) => obj.AddComponent<StillWhenMotionReduced>().spin = obj.AddComponent<RotateThis>();

    /// <summary>
    /// Builds three separate popups in turn, reusing one panel variable. Popup overwrites it on
    /// each call, so a child belongs to whichever popup was created last above it; moving a line
    /// across a Popup call moves its label or button to another panel.
    /// </summary>
    private void BuildMessages()
    {
        var collection = Popup("CollectionComplete", new Vector2(290, 250), out var panel);
        flow.collectionComplete = collection;
        var emblem = SceneKit.Picture(engine, "Emblem", panel, assets.badges.goldStar, SceneKit.Top, new Vector2(0, -50), new Vector2(52, 52));
        Spin(emblem.gameObject);
        flow.collectionCompleteTitle = Label("Title", panel, "", 23, Palette.text, SceneKit.Top, new Vector2(0, -104), new Vector2(270, 32), bold: true);
        flow.collectionCompleteText = Label("Text", panel, "", SmallSize, Palette.textMuted, SceneKit.Top, new Vector2(0, -144), new Vector2(260, 40));
        flow.collectionCompleteText.wrap = true;
        TextButton("Continue", panel, "Continue", assets.ui.buttonPrimary, null, SceneKit.Bottom, new Vector2(0, 42), new Vector2(200, 50))
            .onClick.AddListener(flow.CloseCollectionComplete);
        DefaultFocusOn(panel, "Continue");

        var done = Popup("GameComplete", new Vector2(290, 270), out panel);
        flow.gameComplete = done;
        var trophy = SceneKit.Rect(engine, "Stars", panel, SceneKit.Top, new Vector2(0, -56), new Vector2(160, 60));
        for (int i = 0; i < 3; i++)
        {
            // Gives a raised middle star: i = 0 is 42 wide at (-48, -6), i = 1 is 56 wide at (0,
            // 4), and i = 2 is 42 wide at (48, -6).
            float size = i == 1 ? 56 : 42;
            var star = SceneKit.Picture(engine, "Star" + (i + 1), trophy, assets.badges.goldStar, SceneKit.Centre, new Vector2((i - 1) * 48, i == 1 ? 4 : -6), new Vector2(size, size));
            Spin(star.gameObject);
        }

        flow.gameCompleteTitle = Label("Title", panel, "Every level solved!", 23, Palette.text, SceneKit.Top, new Vector2(0, -112), new Vector2(270, 32), bold: true);
        var text = Label("Text", panel, "You have finished all three collections. Replay any level to improve your stars.", SmallSize, Palette.textMuted,
            SceneKit.Top, new Vector2(0, -160), new Vector2(250, 52));
        text.wrap = true;
        flow.gameCompleteText = text;
        TextButton("Menu", panel, "Main menu", assets.ui.buttonPrimary, null, SceneKit.Bottom, new Vector2(0, 42), new Vector2(200, 50))
            .onClick.AddListener(flow.ShowMenu);
        DefaultFocusOn(panel, "Menu");

        var quit = Popup("QuitConfirm", new Vector2(280, 200), out panel);
        flow.quitConfirm = quit;
        Label("Title", panel, "Leave Tessel?", 23, Palette.text, SceneKit.Top, new Vector2(0, -44), new Vector2(260, 32), bold: true);
        Label("Text", panel, "Your progress is saved.", SmallSize, Palette.textMuted, SceneKit.Top, new Vector2(0, -78), new Vector2(260, 20));
        TextButton("Quit", panel, "Quit", assets.ui.buttonSecondary, null, SceneKit.Bottom, new Vector2(-64, 46), new Vector2(116, 50))
            .onClick.AddListener(flow.Quit);
        TextButton("Stay", panel, "Stay", assets.ui.buttonPrimary, null, SceneKit.Bottom, new Vector2(64, 46), new Vector2(116, 50))
            .onClick.AddListener(flow.Back);
        // The focus starts on Stay rather than Quit, so a key press made straight after the
        // question opens does not land on the button that leaves the game.
        DefaultFocusOn(panel, "Stay");
    }

    /// <summary>
    /// Builds the settings panel from the top down, with the switch, volume and text size rows 50
    /// units apart from y -98 to -398, then the unlock button at -470. A new row means moving what
    /// is below it and checking the panel's height of 536.
    /// </summary>
    private void BuildSettings()
    {
        var overlay = Popup("Settings", new Vector2(300, 536), out var panel);
        // Lower than the other panels, clear of the coin counter at the top.
        panel.transform.anchoredPosition = new Vector2(0, -22);
        flow.settings = overlay;
        Label("Title", panel, "Settings", 24, Palette.text, SceneKit.Top, new Vector2(0, -42), new Vector2(200, 34), bold: true);
        Label("Version", panel, GameVersion.Text, 12, Palette.textFaint, SceneKit.Bottom, new Vector2(0, 16), new Vector2(200, 18));
        // The log line appears only when the services report a log file; with null no label is
        // made, and the version line stays where it is.
        if (engine.services.logFile is { } logFile) Label("LogFile", panel, $"Log: {logFile}", 10, Palette.textFaint, SceneKit.Bottom, new Vector2(0, 32), new Vector2(280, 14));

        var close = SceneKit.Button(engine, "Close", panel, assets.ui.buttonSquare, SceneKit.TopRight, new Vector2(-36, -36), new Vector2(44, 44));
        SceneKit.Picture(engine, "Image", close.gameObject, assets.ui.close, SceneKit.Centre, new Vector2(0, 1), new Vector2(24, 24));
        close.gameObject.AddComponent<CloseButtonScript>();
        close.onClick.AddListener(flow.CloseSettings);

        var soundToggle = SwitchRow(panel, "Sound", "Sound effects", -98);
        var musicToggle = SwitchRow(panel, "Music", "Music", -148);
        var vibrateToggle = SwitchRow(panel, "Vibration", "Vibration", -198);

        // No wider than the room before the slider, so a larger text size cannot run into it.
        Label("VolumeLabel", panel, "Volume", 17, Palette.text, SceneKit.TopLeft, new Vector2(64, -248), new Vector2(80, 28), TextAnchor.MiddleLeft);
        var volume = VolumeSlider(panel, new Vector2(-108, -248));

        BuildDisplaySettings(panel);

        var unlockButton = TextButton("UnlockAll", panel, "Unlock all levels", assets.ui.buttonSecondary, null, SceneKit.Top, new Vector2(0, -470), new Vector2(244, 50));
        // The panel is still inactive while it is built: the label is found among inactive children too.
        var unlockLabel = unlockButton.GetComponentInChildren<Text>(includeInactive: true)!;
        // The work is passed in as a callback, so the confirm panel knows nothing of the store or
        // this label. The levels are opened in the store before flow refreshes, so the refresh
        // comes after the change. The confirm popup is created after the settings popup on the
        // same canvas, which puts it on top.
        var confirm = BuildUnlockConfirm(() =>
        {
            store.UnlockAllLevels();
            unlockLabel.text = "All levels open";
            flow.RefreshProgress();
        });
        unlockButton.onClick.AddListener(() => confirm.SetActive(true));

        // The switches and the slider are wired in both directions: the manager holds references
        // to the controls, and the listeners below pass a changed value back to its setters.
        settingsManager.soundsToggle = soundToggle;
        settingsManager.musicToggle = musicToggle;
        settingsManager.vibrateToggle = vibrateToggle;
        settingsManager.volumeSlider = volume;
        soundToggle.onValueChanged.AddListener(settingsManager.SetSounds);
        musicToggle.onValueChanged.AddListener(settingsManager.SetMusic);
        vibrateToggle.onValueChanged.AddListener(settingsManager.SetVibrate);
        volume.onValueChanged.AddListener(settingsManager.SetVolume);
    }

    // Full screen (beside its key), less motion, and the text size as three choices in a row.
    private void BuildDisplaySettings(GameObject panel)
    {
        // On the managers, awake from the start: the stored sizes and motion apply before any screen shows.
        var display = settingsManager.gameObject.AddComponent<DisplaySettings>();
        displaySettings = display;
        display.fullscreenToggle = SwitchRow(panel, "Fullscreen", "Full screen (F11)", -298);
        display.reduceMotionToggle = SwitchRow(panel, "ReduceMotion", "Reduce motion", -348);

        Label("TextSizeLabel", panel, "Text size", 17, Palette.text, SceneKit.TopLeft, new Vector2(64, -398), new Vector2(80, 28), TextAnchor.MiddleLeft);
        // The row is made from this array, and buttons and labels share its indexes. The display
        // component receives the buttons in the same order, without click handlers from here, so
        // the order must not be changed on one side only.
        var sizes = DisplaySettings.TextSizes;
        var buttons = new Button[sizes.Length];
        var labels = new Text[sizes.Length];
        for (int i = 0; i < sizes.Length; i++)
        {
            // Wide enough for "100 %" with room at both sides, and clear of the "Text size" label on the left.
            float x = -47 - ((sizes.Length - 1 - i) * 58);
            // Counts back from the right edge, so the last size stays at x -47 whatever the
            // length. With three sizes the buttons sit at -163, -105 and -47; the step of 58
            // leaves 4 units between buttons 54 wide. A further size would extend the row left,
            // towards the label.
            string text = sizes[i].ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";
            buttons[i] = SceneKit.Button(engine, "TextSize" + sizes[i].ToString(System.Globalization.CultureInfo.InvariantCulture), panel, assets.ui.buttonSecondary,
                SceneKit.TopRight, new Vector2(x, -398), new Vector2(54, 36));
            labels[i] = Label("Label", buttons[i].gameObject, text, 13, Palette.text, SceneKit.Centre, new Vector2(0, 1), new Vector2(42, 30));
        }
        display.textSizeButtons = buttons;
        // Repaints the whole row on each call, so the earlier choice loses its highlight without
        // being remembered. The match is exact: a value that is not in sizes leaves all the
        // buttons in the secondary look.
        display.showTextSize = chosen =>
        {
            for (int i = 0; i < sizes.Length; i++)
            {
                bool on = sizes[i] == chosen;
                if (buttons[i].targetGraphic is Image image) image.sprite = on ? assets.ui.buttonPrimary : assets.ui.buttonSecondary;
                labels[i].color = on ? Palette.text : Palette.textMuted;
            }
        };
    }

    /// <summary>Opening every level cannot be undone, so it is asked first; the panel comes over the settings.</summary>
    private GameObject BuildUnlockConfirm(System.Action unlock)
    {
        var confirm = Popup("UnlockConfirm", new Vector2(300, 210), out var panel);
        flow.unlockConfirm = confirm;
        Label("Title", panel, "Unlock all levels", 23, Palette.text, SceneKit.Top, new Vector2(0, -44), new Vector2(260, 32), bold: true);
        var text = Label("Text", panel, "Open every level? Your progress stays.", SmallSize, Palette.textMuted, SceneKit.Top, new Vector2(0, -90), new Vector2(276, 44));
        text.wrap = true;
        TextButton("Cancel", panel, "Cancel", assets.ui.buttonSecondary, null, SceneKit.Bottom, new Vector2(-64, 46), new Vector2(116, 50))
            .onClick.AddListener(() => confirm.SetActive(false));
        TextButton("Open", panel, "Open all", assets.ui.buttonPrimary, null, SceneKit.Bottom, new Vector2(64, 46), new Vector2(116, 50))
            .onClick.AddListener(() =>
            {
                // The question is hidden before the callback runs, so the settings panel is
                // already uncovered when its button text changes. Cancel hides the question and
                // never reaches the callback.
                confirm.SetActive(false);
                unlock();
            });
        return confirm;
    }

    /// <summary>
    /// Makes one labelled switch at height y and returns its toggle unwired; the caller attaches
    /// the listener. The switch object takes the plain name and its text the name with "Label"
    /// added, so the two stay distinct under the panel.
    /// </summary>
    private Toggle SwitchRow(GameObject panel, string name, string text, float y)
    {
        Label(name + "Label", panel, text, 17, Palette.text, SceneKit.TopLeft, new Vector2(104, y), new Vector2(160, 28), TextAnchor.MiddleLeft);
        var obj = SceneKit.Rect(engine, name, panel, SceneKit.TopRight, new Vector2(-54, y), new Vector2(52, 30));
        var track = SceneKit.AddImage(obj, assets.ui.switchOff, raycast: true);
        // Has the same 52 by 30 size as the off track beneath it, so showing this picture covers
        // the track fully and hiding it reveals the off state. No tint transition is needed on top
        // of that.
        var on = SceneKit.Picture(engine, "On", obj, assets.ui.switchOn, SceneKit.Centre, Vector2.Zero, new Vector2(52, 30));
        var toggle = obj.AddComponent<Toggle>();
        toggle.targetGraphic = track;
        toggle.transition = Transition.None;
        toggle.graphic = on;
        return toggle;
    }

    private Slider VolumeSlider(GameObject panel, Vector2 at)
    {
        var obj = SceneKit.Rect(engine, "Volume", panel, SceneKit.TopRight, at, new Vector2(160, 30));
        // An invisible image takes the taps over the full 160 by 30 area, so the player need not
        // hit the track, which is only 10 high.
        SceneKit.AddImage(obj, null, Color.clear, raycast: true);
        var track = SceneKit.Rect(engine, "Track", obj, SceneKit.Centre, Vector2.Zero, new Vector2(160, 10));
        SceneKit.AddImage(track, assets.ui.sliderTrack, sliced: true);

        // Both areas are inset by half a handle, so the handle stays on the track at 0 and at 1.
        var fillArea = SceneKit.Fill(engine, "Fill Area", obj, 14, 10, 14, 10);
        var fill = engine.CreateObject("Fill", fillArea);
        // With the pivot on the right edge, the extra width of 14 grows to the left and fills the
        // inset before the fill area. The handle's centre travels 160 - 28 = 132 units: at 0.5 it
        // stands at 14 + 66 = 80, and the fill reaches from the track's start to that point.
        fill.transform.pivot = new Vector2(1, 0.5f);
        fill.transform.sizeDelta = new Vector2(14, 0);
        SceneKit.AddImage(fill, assets.ui.sliderFill, sliced: true);

        var handleArea = SceneKit.Fill(engine, "Handle Area", obj, 14, 0, 14, 0);
        var handle = engine.CreateObject("Handle", handleArea);
        // The handle's width of 28 is twice the inset of 14 used by both areas. Change them
        // together, or the handle will overhang the track or stop short of its ends.
        handle.transform.sizeDelta = new Vector2(28, 0);
        SceneKit.AddImage(handle, assets.ui.sliderHandle);

        var slider = obj.AddComponent<Slider>();
        slider.minValue = 0;
        slider.maxValue = 1;
        slider.fillRect = fill.transform;
        slider.handleRect = handle.transform;
        slider.targetGraphic = handle.GetComponent<Image>();
        slider.transition = Transition.None;
        return slider;
    }
}
