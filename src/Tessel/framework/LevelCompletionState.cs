namespace GameTemplate.Scripts;

/// <summary>The state of a collection or a level, stored as an int; a missing key reads as <see cref="NotAvailable"/>.</summary>
public enum LevelCompletionState
{
    NotAvailable = 0,
    Available = 1,
    Completed = 2,
}
