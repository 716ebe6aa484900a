using System.Numerics;
using GameTemplate.Scripts;
using Tessel.Assets;
using Tessel.Assets.Audio;
using Tessel.Net;
using Tessel.Platform;
using Tessel.Platform.Audio;
using Tessel.Platform.Graphics;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;
using Tessel.Scripts;

namespace Tessel.Scene;

/// <summary>
/// The game's scene, built in code the way a scene file would describe it: the managers, the canvas with its
/// screens and panels, and the bindings between the hub's moments and the handlers that act on them.
/// </summary>
public sealed partial class GameScene
{
    public const float TitleSize = 28;
    public const float ButtonTextSize = 18;
    public const float SmallSize = 14;

    /// <summary>How long the hint control shows the solution.</summary>
    public const float HintSeconds = 3f;

    /// <summary>What a hint costs while the game server answers; offline it is free.</summary>
    public const int HintCost = 50;

    /// <summary>The collections table: its indexes select the level recipes (0 easy, 1 normal, 2 hard).</summary>
    public static Collection[] CollectionsTable() =>
    [
        new(0, "Easy", 60),
        new(1, "Normal", 120),
        new(2, "Hard", 120),
    ];

    private readonly Engine engine;
    private readonly GameAssets assets;
    private readonly NetworkConfiguration network;

    private GameScene(Engine engine, GameAssets assets, NetworkConfiguration network)
    {
        this.engine = engine;
        this.assets = assets;
        this.network = network;
    }

    public GameObject canvas { get; private set; } = null!;
    public SceneFlow flow { get; private set; } = null!;
    public MenuManagerScript hub { get; private set; } = null!;
    public LevelsManagerScript store { get; private set; } = null!;
    public SoundsManagerScript sounds { get; private set; } = null!;
    public SettingsManagerScript settingsManager { get; private set; } = null!;
    public VibrateManagerScript vibration { get; private set; } = null!;
    public CoinsManager coins { get; private set; } = null!;
    public Scripts.AchievementsManagerScript achievements { get; private set; } = null!;
    public Scripts.LevelsScript levelList { get; private set; } = null!;
    public CollectionsScript collectionsScreen { get; private set; } = null!;
    public MapScript board { get; private set; } = null!;
    public StarsScript stars { get; private set; } = null!;
    public DisplaySettings displaySettings { get; private set; } = null!;

    /// <summary>The scene <c>tessel</c> plays, with every sound synthesised, on the network the host launched.</summary>
    public static void Build(Engine engine, NetworkConfiguration network) => Build(engine, new GameAssets(SoundLibrary.Create()), network);

    /// <summary>Builds the scene into an engine (inside a scene load, so every component wakes with its fields set);
    /// offline unless the host hands it the network configuration it launched.</summary>
    public static GameScene Build(Engine engine, GameAssets assets, NetworkConfiguration? network = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(assets);
        var scene = new GameScene(engine, assets, network ?? NetworkConfiguration.Offline);
        engine.Build(scene.BuildAll);
        return scene;
    }

    private void BuildAll()
    {
        if (online)
        {
            BuildOnlineManagers();
        }
        BuildManagers();
        // The window around the canvas (letterbox bars) in the backdrop's navy, not black.
        engine.backgroundColor = Palette.backgroundBottom;
        canvas = Canvas.Create(engine).gameObject;
        // A desktop has no vibration motor: the whole canvas shakes instead.
        canvas.AddComponent<CanvasShakeScript>();
        var background = SceneKit.Fill(engine, "Background", canvas);
        SceneKit.AddImage(background, null, Palette.backgroundBottom);
        background.AddComponent<BackgroundScript>();

        flow = engine.CreateObject("Flow").AddComponent<SceneFlow>();
        flow.store = store;

        BuildMenu();
        BuildCollections();
        BuildLevelList();
        BuildGame();
        BuildLevelComplete();
        BuildMessages();
        BuildSettings();
        if (online)
        {
            BuildShop();
            BuildOverlay();
        }
        else
        {
            BuildOfflineCoinCounter();
        }
        BuildRecords();
        BuildDailyAndEndless();
        BuildTipBubble();
        Bind();

        var start = engine.CreateObject("Start").AddComponent<StartScreenScript>();
        start.scene = this;
    }

    private void BuildManagers()
    {
        var managers = engine.CreateObject("Managers");

        // The audio player comes first: the settings apply the stored volume and switches to its sources.
        var audio = engine.CreateObject("Audio", managers);
        audio.AddComponent<AudioSource>();
        var music = audio.AddComponent<AudioSource>();
        music.loop = false;
        sounds = audio.AddComponent<SoundsManagerScript>();
        sounds.LevelCompleted = assets.sounds?.levelCompleted;
        sounds.BackgroundMusics = assets.sounds?.musicTracks;

        store = engine.CreateObject("Progress", managers).AddComponent<LevelsManagerScript>();
        store.collections = CollectionsTable();
        store.enableFirstLevelPerCollection = false;

        hub = engine.CreateObject("Hub", managers).AddComponent<MenuManagerScript>();
        coins = engine.CreateObject("Coins", managers).AddComponent<CoinsManager>();
        var theme = engine.CreateObject("Theme", managers).AddComponent<ThemeManager>();
        DefaultTheme.Apply(theme, assets);
        vibration = engine.CreateObject("Vibration", managers).AddComponent<VibrateManagerScript>();
        settingsManager = engine.CreateObject("Settings", managers).AddComponent<SettingsManagerScript>();
        settingsManager.soundsManager = sounds;
        settingsManager.vibrateManager = vibration;
        achievements = engine.CreateObject("Achievements", managers).AddComponent<Scripts.AchievementsManagerScript>();
    }

    private void Bind()
    {
        hub.OnStartGame.AddListener(flow.ShowGame);
        hub.OnCollectionLoaded.AddListener(levelList.LoadCollection);
        hub.OnCollectionLoaded.AddListener(_ => flow.ShowLevels());

        // The flow looks at the stored state before the progress store records the completion.
        hub.OnLevelCompleted.AddListener(flow.BeforeLevelCompleted);
        // A first completion's coins fly from the stars of the level-complete panel.
        // A solve reported after Restart or another board shows no panel: its coins fly from the board instead.
        hub.OnLevelCompleted.AddListener((_, _, _) => coins.spawnPositionCenter = board.reportIsForAnotherBoard ? board.gameObject : stars.gameObject);
        hub.OnLevelCompleted.AddListener(store.OnLevelCompleted);
        hub.OnLevelCompleted.AddListener(stars.SetStars);
        hub.OnLevelCompleted.AddListener(flow.OnLevelCompleted);
        hub.OnLevelCompleted.AddListener((_, _, _) => sounds.PlaySound(sounds.LevelCompleted));
        hub.OnLevelCompleted.AddListener((_, _, _) => vibration.Vibrate());

        hub.OnCollectionCompleted.AddListener(achievements.CollectionCompleted);
        hub.OnCollectionCompleted.AddListener(flow.OnCollectionCompleted);
        hub.OnGameCompleted.AddListener(flow.OnGameCompleted);
    }

    // ---- shared pieces -------------------------------------------------------------------------------------

    private Text Label(string name, GameObject parent, string text, float size, Color color, Vector2 anchor, Vector2 position, Vector2 box,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        var label = SceneKit.Label(engine, name, parent, text, size, color, anchor, position, box, alignment, bold);
        label.font = assets.font;
        return label;
    }

    /// <summary>A wide button with a label and, when given, an icon before it; both centred together.</summary>
    private Button TextButton(string name, GameObject parent, string text, Sprite background, Sprite? icon, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var button = SceneKit.Button(engine, name, parent, background, anchor, position, size);
        var pieces = new List<RectTransform>();
        if (icon is not null)
        {
            pieces.Add(SceneKit.Picture(engine, "Icon", button.gameObject, icon, SceneKit.Centre, new Vector2(0, 1), new Vector2(22, 22)).transform);
        }

        float textWidth = (text.Length * ButtonTextSize * 0.56f) + 4;
        pieces.Add(Label("Label", button.gameObject, text, ButtonTextSize, Palette.text, SceneKit.Centre,
            new Vector2(0, 1), new Vector2(textWidth + 8, size.Y), bold: true).transform);
        // Icon and label centred together at their measured widths, so a larger text size grows the label as far
        // as the button is wide (and a wider button lets it grow further).
        var line = button.gameObject.AddComponent<CentredLine>();
        line.pieces = [.. pieces];
        line.gapsBefore = icon is null ? [0] : [0, 6];
        line.inset = 10;
        return button;
    }

    /// <summary>A square button with an icon, for the corners of a screen.</summary>
    private Button IconButton(string name, GameObject parent, Sprite icon, Vector2 anchor, Vector2 position)
    {
        var button = SceneKit.Button(engine, name, parent, assets.ui.buttonSquare, anchor, position, new Vector2(44, 44));
        SceneKit.Picture(engine, "Icon", button.gameObject, icon, SceneKit.Centre, new Vector2(0, 1), new Vector2(24, 24));
        return button;
    }

    private GameObject Screen(string name)
    {
        var screen = SceneKit.Fill(engine, name, canvas);
        screen.SetActive(false);
        return screen;
    }

    /// <summary>The back button in the top-left corner of a screen.</summary>
    private void BackButton(GameObject screen) =>
        IconButton("Back", screen, assets.ui.back, SceneKit.TopLeft, new Vector2(38, -38)).onClick.AddListener(flow.Back);

    private void SettingsButton(GameObject screen) =>
        IconButton("SettingsButton", screen, assets.ui.gear, SceneKit.TopRight, new Vector2(-38, -38)).onClick.AddListener(flow.OpenSettings);
}
