using Raylib_cs;
using Tessel.Platform.Audio;

namespace Tessel.Desktop.Audio;

/// <summary>
/// One Raylib audio stream that plays a long clip from its own 16-bit (or float) samples, a chunk at a time. A sound
/// would hold the whole clip converted to the output's format (32-bit float stereo at the output's rate: about
/// 10 MB for a half-minute tune); the stream converts only its two chunk buffers as it plays. The stream is fed
/// from the frame loop, and each chunk lasts long enough that a slow frame does not leave it empty.
/// </summary>
internal sealed unsafe class ClipStream
{
    /// <summary>Seconds of sound in one chunk; the stream holds two.</summary>
    internal const float ChunkSeconds = 0.25f;

    private readonly AudioStream _stream;
    private int _cursor;

    private ClipStream(AudioStream stream, int sampleRate, int sampleSize, int chunkFrames)
    {
        _stream = stream;
        this.sampleRate = sampleRate;
        this.sampleSize = sampleSize;
        this.chunkFrames = chunkFrames;
    }

    public int sampleRate { get; }

    /// <summary>Bits per sample: 16 or 32 (float).</summary>
    public int sampleSize { get; }

    public int chunkFrames { get; }

    /// <summary>The clip being played; null while the stream is idle.</summary>
    public AudioClip? clip { get; private set; }

    public static int SampleSizeOf(AudioClip clip) => clip.pcm16 is null ? 32 : 16;

    /// <summary>A stream for clips of this rate and sample size; null when Raylib could not make one.</summary>
    public static ClipStream? TryLoad(int sampleRate, int sampleSize)
    {
        // Raylib fills one chunk buffer per update and pads a short update with silence, so every update but a
        // clip's last must be exactly the buffer's size: set it here rather than take Raylib's default (a 30th of
        // a second of the output's rate, or its period if that is longer).
        int chunkFrames = Math.Max(1, (int)(sampleRate * ChunkSeconds));
        Raylib.SetAudioStreamBufferSizeDefault(chunkFrames);
        var stream = Raylib.LoadAudioStream((uint)sampleRate, (uint)sampleSize, 1);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        if (Raylib.IsAudioStreamValid(stream)) return new ClipStream(stream, sampleRate, sampleSize, chunkFrames);
        Raylib.UnloadAudioStream(stream);
        return null;
    }

    /// <summary>Plays a clip of this stream's format from its start.</summary>
    public void Start(AudioClip clip, float volume)
    {
        this.clip = clip;
        _cursor = 0;
        Feed();
        Raylib.SetAudioStreamVolume(_stream, volume);
        Raylib.PlayAudioStream(_stream);
    }

    public void SetVolume(float volume) => Raylib.SetAudioStreamVolume(_stream, volume);

    /// <summary>Refills whichever chunk buffers the output has played; past the clip's end the stream plays silence
    /// until it is stopped.</summary>
    public void Feed()
    {
        if (clip is not { } c) return;
        int total = c.sampleCount;
        while (_cursor < total && Raylib.IsAudioStreamProcessed(_stream))
        {
            int frames = Math.Min(chunkFrames, total - _cursor);
            if (c.pcm16 is { } pcm16)
            {
                fixed (short* samples = pcm16) Raylib.UpdateAudioStream(_stream, samples + _cursor, frames);
            }
            else
            {
                fixed (float* samples = c.samples) Raylib.UpdateAudioStream(_stream, samples + _cursor, frames);
            }
            _cursor += frames;
        }
    }

    /// <summary>Frames of the clip handed to the output so far.</summary>
    public int framesFed => _cursor;

    public void Stop()
    {
        Raylib.StopAudioStream(_stream);
        clip = null;
        _cursor = 0;
    }

    public void Unload()
    {
        Stop();
        Raylib.UnloadAudioStream(_stream);
    }
}
