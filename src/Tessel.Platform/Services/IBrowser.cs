namespace Tessel.Platform.Services;

/// <summary>Opens an address in the system browser.</summary>
public interface IBrowser
{
    /// <summary>Returns false (and logs) when no browser could be started; never throws for a bad address.</summary>
    bool Open(Uri address);
}
