using Tessel.Platform.Logging;

namespace Tessel.Platform.Typography;

/// <summary>
/// The font files of a selection, read and parsed; nothing here needs the window, so the host reads them on a
/// worker thread while the window opens.
/// </summary>
public sealed record FontFaces(FontFace? regular, FontFace? bold, IReadOnlyList<FontFace> fallbacks)
{
    /// <summary>Reads the selection's files; one log line per problem, each saying what the player gets instead.</summary>
    public static FontFaces Load(FontSelection selection, Log log)
    {
        var fallbacks = new List<FontFace>();
        foreach (var path in selection.fallbacks)
        {
            var face = TryLoad(path, "its characters are not shown", log, keepData: false);
            if (face is not null) fallbacks.Add(face);
        }

        FontFace? regular = selection.regular is null ? null : TryLoad(selection.regular, "text uses Raylib's built-in font", log);
        FontFace? bold = regular is null || selection.bold is null ? null : TryLoad(selection.bold, "bold text uses the regular face", log);
        if (selection.problem is not null) log.Warning($"font: {selection.problem}");
        return new FontFaces(regular, bold, fallbacks);
    }

    private static FontFace? TryLoad(string path, string otherwise, Log log, bool keepData = true)
    {
        try
        {
            return new FontFace(path, keepData);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            var reason = e.Message.TrimEnd().TrimEnd('.');
            if (reason.StartsWith(path + ": ", StringComparison.Ordinal)) reason = reason[(path.Length + 2)..];
            log.Warning($"font: cannot use {path} ({reason}); {otherwise}");
            return null;
        }
    }
}
