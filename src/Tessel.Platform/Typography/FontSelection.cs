namespace Tessel.Platform.Typography;

/// <summary>The font files chosen for the window's text; none at all means Raylib's built-in font.</summary>
public sealed record FontSelection(string? regular, string? bold, IReadOnlyList<string> fallbacks, string? problem)
{
    public static FontSelection BuiltIn(string problem) => new(null, null, [], problem);
}
