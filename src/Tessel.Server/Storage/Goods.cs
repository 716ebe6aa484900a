namespace Tessel.Server.Storage;

/// <summary>One goods of the shop. The price is kept in cents so it never suffers binary rounding.</summary>
public sealed record Goods(int Id, string AppId, int Type, long PriceCents, int Gem, string ProductId);
