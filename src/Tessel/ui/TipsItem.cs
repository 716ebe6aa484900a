using Tessel.Platform.Scene;
using Tessel.Platform.UI;

/// <summary>One floating tip: fully shown for a second, then fading out over the next, then back to its pool.</summary>
public class TipsItem : Component
{
    /// <summary>How long a tip stays on screen.</summary>
    public const float ShowSeconds = 2f;

    public CanvasGroup group = null!;
    public Text text = null!;
    public TipsPool pool = null!;

    /// <summary>Seconds left on screen.</summary>
    public float current = 1f;

    public void Show(string tips)
    {
        current = ShowSeconds;
        group.alpha = 1f;
        text.text = tips;
        gameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (current <= 0f)
        {
            return;
        }
        current -= time.deltaTime;
        group.alpha = Math.Clamp(current, 0f, 1f);
        if (current <= 0f)
        {
            Recovery();
        }
    }

    public void Recovery()
    {
        gameObject.SetActive(false);
        pool.Recovery(this);
    }
}
