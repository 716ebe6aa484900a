/// <summary>One goods of the shop, as the server's goods list gives it.</summary>
public sealed class GoodsInfo
{
    public int id;
    public string appid;
    public int type;
    public double price;
    public int gem;
    public string productid;

    public GoodsInfo(int id, string appid, int type, double price, int gem, string productid)
    {
        this.id = id;
        this.appid = appid;
        this.type = type;
        this.price = price;
        this.gem = gem;
        this.productid = productid;
    }
}
