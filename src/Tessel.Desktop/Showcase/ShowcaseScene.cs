/*
 * Builds a demo screen of UI controls in one pass and then leaves it to the engine and its own
 * listeners. Build makes the canvas, a stretched backdrop and a centred page, then hands that page
 * to the section builders, which place their parts at fixed offsets from its upper-left corner.
 * The sections get their parts from MakeButton, MakeSlider and Label, which in turn rest on Add
 * and Place. After Build returns, the listeners act through what they captured: the engine, and
 * the labels they rewrite. The toggle and slider read their saved settings while being built and
 * write them back when they change.
 */
using System.Globalization;
using System.Numerics;
using Tessel.Platform;
using Tessel.Platform.Graphics;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;

namespace Tessel.Desktop.Showcase;

/// <summary>
/// The UI toolkit's visual test: buttons in each of their states, a toggle, a slider, a scrolling list of 50 rows,
/// text in the three sizes, a turning star and a fading opacity group, on the 360 × 640 canvas. Escape leaves.
/// Clicks and changes are written to the log, so a test driving the real window can see them.
/// </summary>
public static class ShowcaseScene
{
    public const int ListRows = 50;

    /// <summary>The showcase keeps its two settings like the game would, to show they survive a restart.</summary>
    public const string VibrationKey = "showcase.vibration", VolumeKey = "showcase.volume";

    public const float TitleSize = 26, ButtonSize = 15, SmallSize = 12;

    private static readonly Color ink = Color.FromHex("#f2f4fa");
    private static readonly Color muted = Color.FromHex("#9aa3bf");
    private static readonly Color surface = Color.FromHex("#28324f");
    private static readonly Color accent = Color.FromHex("#2fb7a4");
    private static readonly Color amber = Color.FromHex("#e9a23b");

    public static void Build(Engine engine)
    {
        // The same colour as the lower end of the backdrop's gradient, so anything showing beneath
        // the backdrop blends with it.
        engine.backgroundColor = Color.FromHex("#0e1222");
        var canvas = Canvas.Create(engine).gameObject;
        canvas.AddComponent<GameTemplate.Scripts.CanvasShakeScript>();
        var backdrop = Add<Image>(engine, "Backdrop", canvas);
        backdrop.sprite = ShowcaseSprites.backdrop;
        // The backdrop covers the whole canvas and only decorates it, so it is kept out of pointer
        // hits.
        backdrop.raycastTarget = false;
        backdrop.transform.Stretch();
        // The page keeps its portrait shape in the middle of whatever window holds it; the backdrop fills the rest.
        var page = engine.CreateObject("Page", canvas);
        page.transform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, CanvasViewport.ReferenceSize);
        // From here on the parent is the page, not the root. The sections' fixed coordinates
        // assume a 360 × 640 parent; under the root they would be measured from the window's
        // corner instead.
        canvas = page;

        Label(engine, canvas, "Title", "Tessel toolkit", 16, 18, 328, 34, TitleSize, ink, bold: true);
        Label(engine, canvas, "Subtitle", "Every control, every state · Escape leaves", 16, 52, 328, 18, SmallSize, muted);

        // The tops are fitted by hand to what each section occupies: buttons end at 82 + 72 + 16 =
        // 170, settings at 274, text sizes at 340, the list at 524 and motion at 634 of the 640
        // units. Nothing reflows, so a section that grows needs the tops below it moved too.
        BuildButtons(engine, canvas, top: 82);
        BuildSettings(engine, canvas, top: 178);
        BuildTextSizes(engine, canvas, top: 282);
        BuildList(engine, canvas, top: 348, height: 176);
        BuildMotion(engine, canvas, top: 536);

        engine.backButton.onBack.AddListener(() =>
        {
            engine.log.Info("showcase: back pressed, leaving");
            engine.Quit();
        });
    }

    // ---- sections ------------------------------------------------------------------------------------------

    private static void BuildButtons(Engine engine, GameObject canvas, float top)
    {
        Label(engine, canvas, "ButtonsHeading", "Buttons", 16, top, 200, 20, ButtonSize, ink, bold: true);
        var counter = Label(engine, canvas, "ClickCount", "Not clicked yet", 16, top + 72, 328, 16, SmallSize, muted);

        string[] names = ["Normal", "Hover", "Pressed", "Disabled"];
        // Paired with the names by index, so both arrays must keep the same length and order.
        SelectionState[] shown = [SelectionState.Normal, SelectionState.Highlighted, SelectionState.Pressed, SelectionState.Disabled];
        // One count shared by the four click handlers, which is why the message speaks of clicks
        // in all.
        int clicks = 0;
        for (int i = 0; i < names.Length; i++)
        {
            // Buttons 79 wide at a pitch of 83 leave gaps of 4: they start at 16, 99, 182 and 265,
            // and the last ends at 344, matching the left margin of 16 on the 360-wide page.
            var button = MakeButton(engine, canvas, names[i], 16 + i * 83, top + 24, 79, 44, accent);
            if (shown[i] == SelectionState.Disabled) button.interactable = false;
            else if (shown[i] != SelectionState.Normal)
            {
                // Hover and pressed cannot both happen under one mouse: these two hold the look of that state.
                button.transition = Transition.None;
                // The tint comes from the button's own colour table, so these two held looks
                // follow any change to those colours.
                button.image!.SetTint(button.colors.ColorFor(shown[i]) * button.colors.colorMultiplier);
            }
            // A copy made inside the loop body gives each handler its own name. The loop variable
            // is shared by the closures and stands at 4 once the loop ends, so names[i] read at
            // click time would be out of range.
            string name = names[i];
            button.onClick.AddListener(() =>
            {
                clicks++;
                counter.text = clicks == 1 ? $"\"{name}\" clicked once" : $"\"{name}\" clicked, {clicks} clicks in all";
                engine.log.Info($"showcase: button \"{name}\" clicked ({clicks})");
            });
        }
    }

    private static void BuildSettings(Engine engine, GameObject canvas, float top)
    {
        Label(engine, canvas, "ControlsHeading", "Toggle and slider", 16, top, 328, 20, ButtonSize, ink, bold: true);

        // A check box: the box is the toggle's target, the check mark its graphic.
        var box = Add<Image>(engine, "Vibration", canvas);
        box.sprite = ShowcaseSprites.panel;
        box.type = ImageType.Sliced;
        box.color = surface;
        Place(box.transform, 16, top + 28, 30, 30);
        var mark = Add<Image>(engine, "Checkmark", box.gameObject);
        mark.sprite = ShowcaseSprites.check;
        mark.color = accent;
        mark.raycastTarget = false;
        // Insets of 3 leave 30 - 6 = 24 units each way, the check sprite's own size.
        mark.transform.Stretch(3, 3, 3, 3);
        var toggle = box.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = box;
        toggle.graphic = mark;
        // On unless 0 was saved, since a missing key reads as 1. It is set before the listener is
        // attached, so restoring the setting neither logs a change nor writes it back.
        toggle.isOn = engine.prefs.GetInt(VibrationKey, 1) == 1;
        Label(engine, canvas, "VibrationLabel", "Vibration", 54, top + 28, 120, 30, ButtonSize, ink, TextAnchor.MiddleLeft);
        toggle.onValueChanged.AddListener(on =>
        {
            engine.log.Info($"showcase: toggle {(on ? "on" : "off")}");
            engine.prefs.SetInt(VibrationKey, on ? 1 : 0);
        });

        var shake = MakeButton(engine, canvas, "Shake", 248, top + 24, 96, 38, amber);
        shake.onClick.AddListener(() =>
        {
            engine.log.Info("showcase: shake");
            engine.vibration.Vibrate();
        });

        Label(engine, canvas, "VolumeLabel", "Volume", 16, top + 66, 80, 30, ButtonSize, ink, TextAnchor.MiddleLeft);
        var value = Label(engine, canvas, "VolumeValue", "80 %", 292, top + 66, 52, 30, ButtonSize, muted, TextAnchor.MiddleRight);
        var slider = MakeSlider(engine, canvas, 96, top + 66, 188, 30);
        slider.onValueChanged.AddListener(v =>
        {
            value.text = Percent(v);
            engine.prefs.SetFloat(VolumeKey, v);
        });
        // The listener is already attached here, so the value is restored silently; otherwise
        // merely opening the screen would store the setting. A first run starts at 0.8.
        slider.SetValueWithoutNotify(engine.prefs.GetFloat(VolumeKey, 0.8f));
        // The silent restore skips the listener, so the label is filled in by hand. Reading the
        // slider rather than the saved number shows the value the slider really holds.
        value.text = Percent(slider.value);
    }

    private static void BuildTextSizes(Engine engine, GameObject canvas, float top)
    {
        Label(engine, canvas, "SizesHeading", "Text in three sizes", 16, top, 328, 20, ButtonSize, ink, bold: true);
        // The three samples share one 34-unit-high box and are aligned to its lower edge, so the
        // sizes can be compared along the bottom. Their widths run on without gaps: 16 to 100, 100
        // to 204, 204 to 344.
        Label(engine, canvas, "SizeTitle", "Title", 16, top + 24, 84, 34, TitleSize, ink, TextAnchor.LowerLeft, bold: true);
        Label(engine, canvas, "SizeButton", "Button text", 100, top + 24, 104, 34, ButtonSize, ink, TextAnchor.LowerLeft);
        Label(engine, canvas, "SizeSmall", "Small: Grüße, café", 204, top + 24, 140, 34, SmallSize, muted, TextAnchor.LowerRight);
    }

    private static void BuildList(Engine engine, GameObject canvas, float top, float height)
    {
        Label(engine, canvas, "ListHeading", "Scrolling list", 16, top, 200, 20, ButtonSize, ink, bold: true);
        var frame = Add<Image>(engine, "List", canvas);
        frame.sprite = ShowcaseSprites.panel;
        frame.type = ImageType.Sliced;
        frame.color = surface.WithAlpha(0.6f);
        // The height passed in includes the heading, so the frame gets 176 - 24 = 152 units, and
        // the viewport inside its insets of 6 gets 140.
        Place(frame.transform, 16, top + 24, 328, height - 24);

        var view = engine.CreateObject("Viewport", frame.gameObject);
        view.transform.Stretch(6, 6, 6, 6);
        var content = engine.CreateObject("Content", view);
        // Anchored across the viewport's top edge with its pivot there too, the content is as wide
        // as the viewport and grows downwards, and position zero shows the first row.
        content.transform.anchorMin = new Vector2(0, 1);
        content.transform.anchorMax = new Vector2(1, 1);
        content.transform.pivot = new Vector2(0.5f, 1);
        content.transform.anchoredPosition = Vector2.Zero;
        content.transform.sizeDelta = new Vector2(0, 0);
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 4;
        layout.padding = new RectOffset(0, 0, 0, 0);
        // The content starts with no height of its own; the fitter takes it from the layout
        // group's preferred height. At 30 units a row and 4 between, 50 rows need 1500 + 196 =
        // 1696 units, far more than the viewport shows.
        content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;

        for (int i = 1; i <= ListRows; i++)
        {
            var row = Add<Image>(engine, $"Row {i}", content);
            row.sprite = ShowcaseSprites.panel;
            row.type = ImageType.Sliced;
            row.color = i % 2 == 0 ? surface : Color.FromHex("#222b46");
            row.transform.sizeDelta = new Vector2(0, 30);
            var label = Label(engine, row.gameObject, "Label", $"Row {i}", 0, 0, 0, 0, ButtonSize, ink, TextAnchor.MiddleLeft);
            label.transform.Stretch(12, 0, 12, 0);
            // The points are made up from the row number, so they look mixed yet stay the same on
            // every run: row 1 gives 37, row 3 gives 111 % 100 = 11.
            var note = Label(engine, row.gameObject, "Note", i % 5 == 0 ? "★ every fifth" : $"{i * 37 % 100} pts", 0, 0, 0, 0, SmallSize, muted, TextAnchor.MiddleRight);
            note.transform.Stretch(12, 0, 12, 0);
        }

        var scroll = frame.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.viewport = view.transform;
        scroll.content = content.transform;
    }

    private static void BuildMotion(Engine engine, GameObject canvas, float top)
    {
        var star = Add<Image>(engine, "Star", canvas);
        star.sprite = ShowcaseSprites.star;
        star.raycastTarget = false;
        Place(star.transform, 24, top, 80, 80);
        // Place left the pivot in the upper-left corner, and the star would swing around that.
        // Moving the pivot to the centre shifts the picture, so the next line sets the position to
        // the centre of the same 80-unit box.
        star.transform.pivot = new Vector2(0.5f, 0.5f);
        star.transform.anchoredPosition = new Vector2(24 + 40, -(top + 40));
        // At 60 degrees a second a full turn takes six seconds.
        star.gameObject.AddComponent<Spinner>().speed = 60f;
        Label(engine, canvas, "StarLabel", "Turning star", 8, top + 82, 112, 16, SmallSize, muted, TextAnchor.UpperCenter);

        var group = Add<Image>(engine, "Fade", canvas);
        group.sprite = ShowcaseSprites.panel;
        group.type = ImageType.Sliced;
        group.color = accent;
        Place(group.transform, 136, top + 8, 208, 64);
        // Must be there before Pulse, which looks the group up once in Awake and does nothing in
        // Update if it found none.
        group.gameObject.AddComponent<CanvasGroup>();
        // With its default settings the alpha swings between 1 and 0.15 and back every 2.4
        // seconds.
        group.gameObject.AddComponent<Pulse>();
        var text = Label(engine, group.gameObject, "Label", "Opacity group fading", 0, 0, 0, 0, ButtonSize, ink, TextAnchor.MiddleCenter, bold: true);
        text.transform.Stretch(8, 0, 8, 0);
        Label(engine, canvas, "FadeLabel", "The panel and its text fade together", 136, top + 82, 208, 16, SmallSize, muted, TextAnchor.UpperCenter);
    }

    /// <summary>
    /// Rounding first keeps float error from dropping a percent in the cast. Exact halves go to the
    /// even number, so 0.125 shows as 12 %.
    /// </summary>
    private static string Percent(float v) => ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + " %";

    // ---- pieces --------------------------------------------------------------------------------------------

    private static Button MakeButton(Engine engine, GameObject parent, string caption, float x, float top, float w, float h, Color color)
    {
        // The caption also serves as the object's name.
        var image = Add<Image>(engine, caption, parent);
        image.sprite = ShowcaseSprites.panel;
        image.type = ImageType.Sliced;
        image.color = color;
        Place(image.transform, x, top, w, h);
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        var label = Label(engine, image.gameObject, "Label", caption, 0, 0, 0, 0, ButtonSize, ink, TextAnchor.MiddleCenter, bold: true);
        label.raycastTarget = false;
        label.transform.Stretch(4, 0, 4, 0);
        return button;
    }

    private static Slider MakeSlider(Engine engine, GameObject parent, float x, float top, float w, float h)
    {
        var root = engine.CreateObject("Slider", parent);
        Place(root.transform, x, top, w, h);

        var track = Add<Image>(engine, "Background", root);
        track.sprite = ShowcaseSprites.pill;
        track.type = ImageType.Sliced;
        track.color = surface;
        // Centres an 8-unit strip in the slider's height: for a height of 30 the insets are 11
        // above and below. The fill area uses the same insets so that the fill covers the track
        // exactly.
        track.transform.Stretch(0, h / 2 - 4, 0, h / 2 - 4);

        var fillArea = engine.CreateObject("Fill Area", root);
        fillArea.transform.Stretch(0, h / 2 - 4, 0, h / 2 - 4);
        var fill = Add<Image>(engine, "Fill", fillArea);
        fill.sprite = ShowcaseSprites.pill;
        fill.type = ImageType.Sliced;
        fill.color = accent;
        fill.raycastTarget = false;
        fill.transform.anchoredPosition = Vector2.Zero;
        // With no offset and no extra size, the fill is exactly the span between its anchors.
        fill.transform.sizeDelta = Vector2.Zero;

        var handleArea = engine.CreateObject("Handle Slide Area", root);
        handleArea.transform.Stretch();
        var handle = Add<Image>(engine, "Handle", handleArea);
        handle.sprite = ShowcaseSprites.circle;
        handle.color = ink;
        // A negative size is relative to the anchored span: where the anchors stretch over the
        // full height, a slider 30 high gives 30 - 4 = 26, equal to the width, so the knob stays
        // round.
        handle.transform.sizeDelta = new Vector2(h - 4, -4);
        handle.transform.anchoredPosition = Vector2.Zero;

        var slider = root.AddComponent<Slider>();
        slider.targetGraphic = handle;
        slider.fillRect = fill.transform;
        slider.handleRect = handle.transform;
        return slider;
    }

    private static Text Label(Engine engine, GameObject parent, string name, string text, float x, float top, float w, float h,
        float size, Color color, TextAnchor alignment = TextAnchor.UpperLeft, bool bold = false)
    {
        var label = Add<Text>(engine, name, parent);
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = alignment;
        label.bold = bold;
        label.wrap = false;
        label.raycastTarget = false;
        // A width of 0 means the caller positions the label itself, by calling Stretch afterwards;
        // x, top and h are then ignored.
        if (w > 0) Place(label.transform, x, top, w, h);
        return label;
    }

    private static T Add<T>(Engine engine, string name, GameObject parent) where T : Component, new() =>
        engine.CreateObject(name, parent).AddComponent<T>();

    /// <summary>Places a rectangle by its upper-left corner, measured from the parent's upper-left corner.</summary>
    private static void Place(RectTransform t, float x, float top, float w, float h) =>
        t.Place(new Vector2(0, 1), new Vector2(x, -top), new Vector2(w, h), new Vector2(0, 1));
}
