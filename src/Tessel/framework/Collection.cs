namespace GameTemplate.Scripts;

/// <summary>One entry of the collections table, filled in by the scene.</summary>
[Serializable]
public class Collection
{
    /// <summary>The number authored in the scene. The game identifies a collection by its position in the table instead.</summary>
    public int index;

    /// <summary>The text on the collection's button.</summary>
    public string name = "";

    /// <summary>Levels are numbered 0 to numLevels - 1.</summary>
    public int numLevels;

    public Collection()
    {
    }

    public Collection(int index, string name, int numLevels)
    {
        this.index = index;
        this.name = name;
        this.numLevels = numLevels;
    }
}
