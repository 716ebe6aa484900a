namespace Tessel.Server.Storage;

/// <summary>A payment credit handed to the game once: the balance now and the gems the payment added.</summary>
public sealed record PaymentResult(long Gem, long Geming);
