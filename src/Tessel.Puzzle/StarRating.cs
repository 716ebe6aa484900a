namespace Tessel.Scripts;

/// <summary>The one place that turns a finished level's move count into stars; there is no zero-star result.</summary>
public static class StarRating
{
    public static int Rate(int moves, int moves3stars, int moves2stars)
    {
        if (moves <= moves3stars)
        {
            return 3;
        }

        return moves <= moves2stars ? 2 : 1;
    }
}
