namespace GameTemplate.Scripts;

/// <summary>The view that plays a level: the level list sets <see cref="level"/> and then calls <see cref="LoadLevel"/>.</summary>
public interface ILevelScript<TLevel>
{
    TLevel level { get; set; }

    /// <summary>Lays out and starts the level held in <see cref="level"/>.</summary>
    void LoadLevel();
}
