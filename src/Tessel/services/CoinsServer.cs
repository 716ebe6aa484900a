using GameTemplate.Scripts;
using Tessel.Services;

namespace Tessel.Online;

/// <summary>The coins' server side over the award delivery and the shop service.</summary>
public sealed class CoinsServer : ICoinsServer
{
    public static readonly CoinsServer Shared = new();

    private CoinsServer()
    {
    }

    public string? account => AwardDelivery.Account();

    public string? currentServer => AwardDelivery.Instacne.currentServer;

    public void DeliverAwards() => AwardDelivery.Instacne.Kick();

    public void Charge(int cost) => ShopNet.Instacne.BuyGoods(cost);
}
