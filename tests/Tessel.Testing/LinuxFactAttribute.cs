namespace Tessel.Testing;

/// <summary>A test that uses what only Linux offers (its dynamic loader's trace): skipped, saying so, elsewhere.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "this check uses the Linux dynamic loader";
    }
}
