namespace GameTemplate.Scripts;

/// <summary>One collection's totals, as the statistics panel and the collections screen show them.</summary>
public readonly record struct CollectionRecord(string name, int levels, int solved, int threeStars, int stars, int moves, float seconds)
{
    public int maxStars => levels * 3;
}
