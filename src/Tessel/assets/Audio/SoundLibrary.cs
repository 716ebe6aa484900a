using Tessel.Platform.Audio;

namespace Tessel.Assets.Audio;

/// <summary>
/// Every sound of the game, made by the synthesiser when the game starts; nothing is loaded from disk. The scene hands
/// the effects to the node view and the audio player, and the tracks to the audio player's background music.
/// </summary>
public sealed class SoundLibrary
{
    public const int DefaultSampleRate = 44100;

    // The tunes are filtered below 6 kHz, so half the effects' rate loses nothing audible and halves the start-up work.
    public const int DefaultMusicSampleRate = 22050;

    /// <summary>The seed of the first track; track i uses this plus i, so the music is the same on every start.</summary>
    public const int DefaultMusicSeed = 20260;

    public const int DefaultTrackCount = 3;

    private SoundLibrary(AudioClip rotateClick, AudioClip moveThud, AudioClip refusedKnock, AudioClip levelCompleted, AudioClip[] musicTracks)
    {
        this.rotateClick = rotateClick;
        this.moveThud = moveThud;
        this.refusedKnock = refusedKnock;
        this.levelCompleted = levelCompleted;
        this.musicTracks = musicTracks;
    }

    /// <summary>A node turned a quarter turn.</summary>
    public AudioClip rotateClick { get; }

    /// <summary>A node was dropped into another cell.</summary>
    public AudioClip moveThud { get; }

    /// <summary>The board refused a drop.</summary>
    public AudioClip refusedKnock { get; }

    /// <summary>A level was solved.</summary>
    public AudioClip levelCompleted { get; }

    /// <summary>The background tracks, each 20 to 40 seconds long, all in one key family.</summary>
    public AudioClip[] musicTracks { get; }

    /// <summary>Synthesises every sound. The tracks render in parallel, as they are independent of each other.</summary>
    public static SoundLibrary Create(int sampleRate = DefaultSampleRate, int musicSampleRate = DefaultMusicSampleRate, int musicSeed = DefaultMusicSeed, int trackCount = DefaultTrackCount)
    {
        if (trackCount < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(trackCount), "At least one music track is needed");
        }

        var tracks = new AudioClip[trackCount];
        var composer = new MusicComposer(musicSampleRate);
        Parallel.For(0, trackCount, i =>
        {
            // Kept as 16-bit samples: the tracks are most of the game's sound memory, and the card plays 16 bits.
            tracks[i] = new AudioClip("Music" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), AudioClip.ToPcm16(composer.Compose(musicSeed + i)), musicSampleRate);
        });

        return new SoundLibrary(
            new AudioClip("RotateClick", SoundEffects.RotateClick(sampleRate), sampleRate),
            new AudioClip("MoveThud", SoundEffects.MoveThud(sampleRate), sampleRate),
            new AudioClip("RefusedKnock", SoundEffects.RefusedKnock(sampleRate), sampleRate),
            new AudioClip("LevelCompleted", SoundEffects.LevelCompleted(sampleRate), sampleRate),
            tracks);
    }
}
