namespace Tessel.Testing;

/// <summary>A test that needs a file the machine may lack (a device such as /dev/full): reported as skipped,
/// with the reason, where the file is missing, rather than passing without having run.</summary>
public sealed class FactNeedingFileAttribute : FactAttribute
{
    public FactNeedingFileAttribute(string path)
    {
        this.path = path;
        if (!File.Exists(path)) Skip = $"{path} does not exist on this machine";
    }

    public string path { get; }
}
