/// <summary>The protocol settings file is missing, unreadable or breaks a rule that client and server depend on.</summary>
public sealed class ProtocolSettingsException : Exception
{
    public ProtocolSettingsException(string message)
        : base(message)
    {
    }

    public ProtocolSettingsException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
