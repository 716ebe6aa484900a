namespace Tessel.Server.Storage;

/// <summary>The goods a new database starts with; later edits happen in the database itself.</summary>
public static class GoodsCatalog
{
    public static IReadOnlyList<Goods> Default(string appId) =>
    [
        new Goods(1, appId, 1, 99, 60, "tessel.gems.60"),
        new Goods(2, appId, 1, 499, 330, "tessel.gems.330"),
        new Goods(3, appId, 1, 999, 700, "tessel.gems.700"),
        new Goods(4, appId, 1, 1999, 1500, "tessel.gems.1500"),
        new Goods(5, appId, 1, 4999, 4000, "tessel.gems.4000"),
    ];
}
