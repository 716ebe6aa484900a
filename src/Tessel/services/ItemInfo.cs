/// <summary>One item shown in an item cell.</summary>
/// <param name="IconName">The item's icon; no item names one, and the cell keeps its template's icon.</param>
/// <param name="Num">The count shown in the cell.</param>
/// <param name="ShowNum">Whether the count's background shows.</param>
/// <param name="size">The cell's scale on all three axes.</param>
public sealed record ItemInfo(string? IconName, int Num, bool ShowNum, float size);
