/*
 * Builds a theme and, on request, level and collection buttons in a headless engine, so that the
 * button scripts can be tested without the real menus. The constructor creates the theme and runs
 * one frame before a button can be made. Each button is then put together inside a single Build
 * call, and its script is returned to the caller. The flags leave out pictures or star objects,
 * for tests of buttons that lack them. Dispose ends the host and with it the scene.
 */
using System.Globalization;
using System.Numerics;
using GameTemplate.Scripts;
using Tessel.Platform.Graphics;
using Tessel.Platform.Hosting;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;

namespace Tessel.Tests.Puzzle.View;

/// <summary>A headless scene with a theme holder (pictures optional) and level or collection buttons made to order.</summary>
public sealed class ButtonScene : IDisposable
{
    /// <summary>
    /// Shared instances, so a test can check by reference which star picture a button shows.
    /// </summary>
    public static readonly Sprite Gold = Picture("gold");
    public static readonly Sprite Silver = Picture("silver");

    public ButtonScene(bool themeSprites)
    {
        host.Load(engine =>
        {
            theme = engine.CreateObject("Theme").AddComponent<ThemeManager>();
            theme.levelTextColor = Color.FromHex("#e0e6f0");
            theme.collectionTextColor = Color.FromHex("#c0c8d8");
            // Each state gets its own grey, so the normal colour of a button tells which of the
            // six blocks was applied. The colours are set even when the pictures are left out.
            theme.levelNotAvailableColors = Colors(0.1f);
            theme.levelAvailableColors = Colors(0.2f);
            theme.levelCompletedColors = Colors(0.3f);
            theme.collectionNotAvailableColors = Colors(0.4f);
            theme.collectionAvailableColors = Colors(0.5f);
            theme.collectionCompletedColors = Colors(0.6f);
            if (themeSprites)
            {
                theme.levelNotAvailable = Picture("levelLocked");
                theme.levelAvailable = Picture("levelOpen");
                theme.levelCompleted = Picture("levelDone");
                theme.collectionNotAvailable = Picture("collectionLocked");
                theme.collectionAvailable = Picture("collectionOpen");
                theme.collectionCompleted = Picture("collectionDone");
            }
        });
        host.Step();
    }

    /// <summary>
    /// Created by its initializer, which runs before the constructor's body, so the constructor can
    /// load the scene into it straight away.
    /// </summary>
    public HeadlessHost host { get; } = new();

    public ThemeManager theme { get; private set; } = null!;

    /// <summary>
    /// Returns a new sprite on each call, 10 by 10 units, that draws nothing. Keep the reference if
    /// it is to be compared later.
    /// </summary>
    public static Sprite Picture(string name) => new(name, new Vector2(10, 10), static _ => { });

    /// <summary>
    /// Copies the default block and replaces only its normal colour, with an opaque grey of the
    /// given shade.
    /// </summary>
    public static ColorBlock Colors(float shade) => ColorBlock.defaultColorBlock with { normalColor = new Color(shade, shade, shade, 1f) };

    /// <summary>A level button as the level list's template makes it: image, button, label, lock, three stars.</summary>
    public Tessel.Scripts.LevelButtonScript LevelButton(int collection, int level, bool starImages = true, bool starSprites = true)
    {
        // Assigned inside the Build callback, which has to have run before the return below.
        Tessel.Scripts.LevelButtonScript script = null!;
        host.engine.Build(() =>
        {
            GameObject button = host.engine.CreateObject("Level");
            button.AddComponent<Image>();
            button.AddComponent<Button>();
            // The index counts from 0 and the label from 1, so level 2 reads "3".
            host.engine.CreateObject("Label", button).AddComponent<Text>().text = (level + 1).ToString(CultureInfo.InvariantCulture);
            host.engine.CreateObject("Lock", button).AddComponent<Image>();
            script = button.AddComponent<Tessel.Scripts.LevelButtonScript>();
            // Without star images the script's three fields stay unset and the children do not
            // exist either, so Shown cannot be asked about them.
            if (starImages)
            {
                script.star1 = host.engine.CreateObject("Star1", button).AddComponent<Image>();
                script.star2 = host.engine.CreateObject("Star2", button).AddComponent<Image>();
                script.star3 = host.engine.CreateObject("Star3", button).AddComponent<Image>();
            }

            if (starSprites)
            {
                script.goldStar = Gold;
                script.silverStar = Silver;
            }

            script.collectionIndex = collection;
            script.levelIndex = level;
        });
        return script;
    }

    /// <summary>A collection button with its label, lock and the three emblems.</summary>
    public Tessel.Scripts.CollectionButtonScript CollectionButton(int collection)
    {
        Tessel.Scripts.CollectionButtonScript script = null!;
        host.engine.Build(() =>
        {
            GameObject button = host.engine.CreateObject("Collection");
            button.AddComponent<Image>();
            button.AddComponent<Button>();
            // The label is the same for each collection index; it does not tell two buttons apart.
            host.engine.CreateObject("Label", button).AddComponent<Text>().text = "Normal";
            host.engine.CreateObject("Lock", button).AddComponent<Image>();
            script = button.AddComponent<Tessel.Scripts.CollectionButtonScript>();
            script.ic1 = host.engine.CreateObject("Emblem1", button).AddComponent<Image>();
            script.ic2 = host.engine.CreateObject("Emblem2", button).AddComponent<Image>();
            script.ic3 = host.engine.CreateObject("Emblem3", button).AddComponent<Image>();
            script.collectionIndex = collection;
        });
        return script;
    }

    /// <summary>
    /// Reads the child's own flag, so a hidden parent makes no difference. The child has to exist:
    /// a name that is not found ends in a null reference, not in false.
    /// </summary>
    public static bool Shown(GameObject button, string child) => button.Find(child)!.activeSelf;

    public void Dispose() => host.Dispose();
}
