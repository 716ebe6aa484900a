namespace Tessel.Server.Storage;

/// <summary>One player account, created on the first login of a device.</summary>
public sealed record Account(long Id, string Uid, string DeviceId, string Nickname, long Gem, string? TokenHash);
