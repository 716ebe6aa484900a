using Tessel.Platform.Graphics;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;

namespace Tessel.Scripts;

/// <summary>
/// A short glow over the board at the moment it is solved, between the solving move and the report: it rises
/// quickly and fades out. It only plays a picture; it takes no pointer and touches nothing of the board.
/// </summary>
public class BoardGlow : Component
{
    /// <summary>The whole glow, rise and fade.</summary>
    public const float Seconds = 0.5f;

    private const float Rise = 0.12f;

    /// <summary>The picture that glows; its colour's alpha at the peak is <see cref="peak"/>.</summary>
    public Image? image;

    public Color color = Color.white;

    public float peak = 0.4f;

    private float _elapsed;

    /// <summary>Whether the glow is playing.</summary>
    public bool isPlaying => enabled;

    protected override void Awake()
    {
        enabled = false;
        Show(0f);
    }

    /// <summary>Starts the glow from the beginning.</summary>
    public void Play()
    {
        _elapsed = 0f;
        Show(0f);
        enabled = true;
    }

    protected override void Update()
    {
        _elapsed += time.deltaTime;
        float t = _elapsed < Rise ? _elapsed / Rise : 1f - ((_elapsed - Rise) / (Seconds - Rise));
        Show(Math.Clamp(t, 0f, 1f) * peak);
        if (_elapsed >= Seconds)
        {
            enabled = false;
        }
    }

    private void Show(float alpha)
    {
        if (image is null) return;
        image.color = color.WithAlpha(alpha);
        image.enabled = alpha > 0.001f;
    }
}
