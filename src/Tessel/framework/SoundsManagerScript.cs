using Tessel.Platform.Audio;
using Tessel.Platform.Scene;

namespace GameTemplate.Scripts;

/// <summary>
/// The audio player: the first audio source on its object plays the effects, the second the music. While music is on,
/// a new random track starts in the frame after the last one ends.
/// </summary>
public class SoundsManagerScript : Component
{
    private bool _sourcesTaken;

    private static readonly SingleInstance<SoundsManagerScript> single = new();

    public static SoundsManagerScript? instance => single.current;

    /// <summary>Picks the music tracks; seeded from the engine's clock at creation, so each run plays its own order.</summary>
    public Random m_random = new();

    public AudioSource? m_audioSource;

    public AudioSource? m_audioSourceMusic;

    /// <summary>The level-completed sound, for the scene to play; nothing here reads it.</summary>
    public AudioClip? LevelCompleted;

    public AudioClip[]? BackgroundMusics;

    protected override void Awake()
    {
        if (!single.Claim(this))
        {
            return;
        }
        m_random = new Random(unchecked((int)engine.clock.UtcNow.Ticks));
        TakeSources();
    }

    // Also taken on first use, so settings applied by a component that woke before this one still reach the sources.
    private void TakeSources()
    {
        if (_sourcesTaken || !isAlive)
        {
            return;
        }

        _sourcesTaken = true;
        m_audioSource = OwnSource(0);
        m_audioSourceMusic = OwnSource(1);
    }

    // The sources on this object, in the order they were added.
    private AudioSource? OwnSource(int which)
    {
        int seen = 0;
        foreach (Component component in gameObject.components)
        {
            if (component is AudioSource source && source.isAlive && seen++ == which)
            {
                return source;
            }
        }

        return null;
    }

    protected override void Update()
    {
        if (m_audioSourceMusic is not null && !m_audioSourceMusic.isPlaying && !m_audioSourceMusic.mute)
        {
            PlayRandomBackgroundMusic();
        }
    }

    /// <summary>Starts a track picked uniformly at random (it may be the one that just ended) from its beginning.</summary>
    public void PlayRandomBackgroundMusic()
    {
        if (BackgroundMusics is null || BackgroundMusics.Length == 0 || m_audioSourceMusic is null)
        {
            return;
        }

        m_audioSourceMusic.clip = BackgroundMusics[m_random.Next(BackgroundMusics.Length)];
        m_audioSourceMusic.Play();
    }

    /// <summary>Plays an effect once, on top of whatever the effects source already plays.</summary>
    public void PlaySound(AudioClip? sound)
    {
        TakeSources();
        if (sound is null || m_audioSource is null)
        {
            return;
        }

        engine.log.Info("Playing sound " + sound.name);
        m_audioSource.PlayOneShot(sound);
    }

    /// <summary>Plays an effect once at a volume scale; autoScaleVolume is accepted for callers but changes nothing.</summary>
    public void PlaySound(AudioClip? sound, bool autoScaleVolume, float maxVolumeScale)
    {
        if (sound is null || m_audioSource is null)
        {
            return;
        }

        m_audioSource.PlayOneShot(sound, maxVolumeScale);
    }

    /// <summary>Stops the effects source.</summary>
    public void Stop() => m_audioSource?.Stop();

    public void SetSounds(bool isEnabled)
    {
        TakeSources();
        if (m_audioSource is not null)
        {
            m_audioSource.mute = !isEnabled;
        }
    }

    /// <summary>Mutes or unmutes the music; turning it on restarts the current track from its start.</summary>
    public void SetMusic(bool isEnabled)
    {
        TakeSources();
        if (m_audioSourceMusic is null)
        {
            return;
        }

        m_audioSourceMusic.mute = !isEnabled;
        if (isEnabled)
        {
            m_audioSourceMusic.Play();
        }
        else
        {
            m_audioSourceMusic.Stop();
        }
    }

    public void SetVolume(float value)
    {
        TakeSources();
        if (m_audioSourceMusic is not null)
        {
            m_audioSourceMusic.volume = value;
        }

        if (m_audioSource is not null)
        {
            m_audioSource.volume = value;
        }
    }
}
