/// <summary>One goods of the shop, as the server lists it.</summary>
public sealed record GoodsInfo(int id, string appid, int type, double price, int gem, string productid);
