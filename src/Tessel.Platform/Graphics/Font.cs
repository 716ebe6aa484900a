namespace Tessel.Platform.Graphics;

/// <summary>A typeface by family name; the renderer maps it to a face installed on the machine.</summary>
public sealed class Font(string name)
{
    public string name { get; } = name;

    public override string ToString() => name;
}
