namespace Tessel.Scripts;

/// <summary>How <see cref="LevelExport.Print"/> prints levels.</summary>
public enum LevelExportFormat
{
    /// <summary>JSON Lines: one object per level, keys in a fixed order.</summary>
    Json,

    /// <summary>Text art: identity, thresholds, and the board beside its solution.</summary>
    Text,
}
