namespace Tessel.Platform.Storage;

/// <summary>The persistent preferences store: ints, floats and strings by key, read with a default.</summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    float GetFloat(string key, float defaultValue = 0f);

    void SetFloat(string key, float value);

    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    bool HasKey(string key);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>Every key currently stored.</summary>
    IReadOnlyCollection<string> Keys { get; }

    /// <summary>Writes pending changes now (the store also writes soon after a change and at exit).</summary>
    void Save();

    /// <summary>
    /// Writes pending changes now and durably (on disk once it returns), for what must not be lost to a kill
    /// right after: progress and awards. True when nothing is left unsaved.
    /// </summary>
    bool SaveNow()
    {
        Save();
        return true;
    }

    /// <summary>Why the last write failed, in words a player can read; null while writes succeed.</summary>
    string? saveProblem => null;
}
