using Tessel.Platform.Graphics;
using Tessel.Platform.Scene;
using Tessel.Platform.UI;

namespace Tessel.Scripts;

/// <summary>The stars of a finished level: earned ones gold and slowly turning, the others silver and still.</summary>
public class StarsScript : Component
{
    /// <summary>Each star's object also carries a <see cref="RotateThis"/>.</summary>
    public Image? star1;

    public Image? star2;

    public Image? star3;

    public Sprite? goldStar;

    public Sprite? silverStar;

    /// <summary>Shows the stars; its arguments are those of the hub's level-completed list, only stars is used.</summary>
    public void SetStars(int collection, int level, int stars)
    {
        SetStar(star3, stars, 3);
        SetStar(star2, stars, 2);
        SetStar(star1, stars, 1);
    }

    private void SetStar(Image? star, int stars, int requiredStars)
    {
        if (star is null)
        {
            return;
        }

        bool earned = stars >= requiredStars;
        star.sprite = earned ? goldStar : silverStar;
        RotateThis? turn = star.GetComponent<RotateThis>();
        if (turn is not null)
        {
            turn.enabled = earned;
        }
    }
}
