using Tessel.Assets;
using Tessel.Assets.Audio;
using Tessel.Platform.Graphics;

namespace Tessel.Scene;

/// <summary>Everything the scene draws and plays, made in code when the game starts.</summary>
public sealed class GameAssets
{
    public GameAssets(SoundLibrary? sounds = null)
    {
        this.sounds = sounds;
    }

    public NodeSprites nodes { get; } = new();

    public UiSprites ui { get; } = new();

    public BadgeSprites badges { get; } = new();

    public RecordSprites records { get; } = new();

    public PlayAidSprites aids { get; } = new();

    /// <summary>The sounds; none in tests that do not listen, which saves synthesising the music.</summary>
    public SoundLibrary? sounds { get; }

    /// <summary>The system's sans typeface; the renderer picks the face installed under this name.</summary>
    public Font font { get; } = new("DejaVu Sans");
}
