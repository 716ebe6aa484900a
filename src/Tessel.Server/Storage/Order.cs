namespace Tessel.Server.Storage;

/// <summary>An order; <see cref="OrderKey"/> is unique, so paying one twice is detected.</summary>
public sealed record Order(long Id, string OrderKey, long AccountId, int GoodsId, bool Paid);
