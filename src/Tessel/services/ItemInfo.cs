/// <summary>One item shown in a cell of the award popup.</summary>
public sealed class ItemInfo
{
    /// <summary>The icon's name; absent keeps the icon of the cell's template.</summary>
    public string? IconName;
    public int Num;
    public bool ShowNum;

    /// <summary>The cell's scale on all three axes.</summary>
    public float size;

    public ItemInfo(string? IconName, int Num, bool ShowNum, float size)
    {
        this.IconName = IconName;
        this.Num = Num;
        this.ShowNum = ShowNum;
        this.size = size;
    }
}
