using Tessel.Platform.Animation;
using Tessel.Platform.Graphics;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;

namespace GameTemplate.Scripts;

/// <summary>
/// The look of the menus as scene settings: pictures, colours and colour sets of level and collection buttons in each
/// state, the coin, the menu background, the close button and the font. Other components read it through
/// <see cref="instance"/>. The scene sets the fields when it adds the holder (before it wakes); the colour sets and
/// text colours start as plain defaults so a scene that sets only its pictures and font still reads well.
/// </summary>
public class ThemeManager : Component
{
    private readonly List<Text> _texts = [];

    private static readonly SingleInstance<ThemeManager> single = new();

    public static ThemeManager? instance => single.current;

    /// <summary>The coin counter's picture; applied without a test, so the scene must set it.</summary>
    public Sprite? coinSprite;

    /// <summary>The menu background; optional.</summary>
    public Sprite? menuBackground;

    /// <summary>Whether a locked level still shows its name.</summary>
    public bool showNotAvailableLevelName;

    public Color levelTextColor = Color.white;

    public Sprite? levelNotAvailable;

    public ColorBlock levelNotAvailableColors = ColorBlock.defaultColorBlock;

    public Sprite? levelAvailable;

    public ColorBlock levelAvailableColors = ColorBlock.defaultColorBlock;

    public Sprite? levelCompleted;

    public ColorBlock levelCompletedColors = ColorBlock.defaultColorBlock;

    /// <summary>Whether a locked collection still shows its name.</summary>
    public bool showNotAvailableCollectionName;

    public Color collectionTextColor = Color.white;

    public Sprite? collectionNotAvailable;

    public ColorBlock collectionNotAvailableColors = ColorBlock.defaultColorBlock;

    public Sprite? collectionAvailable;

    public ColorBlock collectionAvailableColors = ColorBlock.defaultColorBlock;

    public Sprite? collectionCompleted;

    public ColorBlock collectionCompletedColors = ColorBlock.defaultColorBlock;

    /// <summary>No reader yet.</summary>
    public Sprite? buttonSprite;

    /// <summary>No reader yet.</summary>
    public Color buttonTextColor = Color.white;

    /// <summary>The close buttons' picture; applied without a test, so the scene must set it.</summary>
    public Sprite? closeButtonSprite;

    /// <summary>The font of every text in the scene, applied before the first frame.</summary>
    public Font? textFont;

    /// <summary>No reader yet.</summary>
    public AnimationClip? popupAnimationClip;

    protected override void Awake() => single.Claim(this);

    /// <summary>
    /// Every text of the scene, active or not, takes the theme's font. Texts made later (level buttons built when a
    /// collection loads) keep their template's font.
    /// </summary>
    protected override void Start()
    {
        _texts.Clear();
        foreach (GameObject root in engine.roots)
        {
            root.GetComponentsInChildren(true, _texts);
        }

        foreach (Text text in _texts)
        {
            text.font = textFont;
        }

        _texts.Clear();
    }
}
