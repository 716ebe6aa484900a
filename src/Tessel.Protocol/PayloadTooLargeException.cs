/// <summary>A reply grew past the size the client is willing to hold in memory.</summary>
public sealed class PayloadTooLargeException : Exception
{
    public PayloadTooLargeException(string message)
        : base(message)
    {
    }
}
