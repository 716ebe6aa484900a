/*
 * Wraps a `MemoryPreferences` so that tests can check which writes happened and in what order.
 * Writes and deletions add a line to the caller's list and then go on to the inner store; reads,
 * `HasKey` and `Save` leave no line. Because the list is passed in, other recorders can add to it
 * and the relative order shows.
 */
using Tessel.Platform.Storage;

namespace Tessel.Tests.Framework;

/// <summary>An in-memory preferences store that also writes down every store call, in order, into a shared list.</summary>
public sealed class WriteRecordingPreferences(List<string> record) : IPreferences
{
    private readonly MemoryPreferences _inner = new();

    public IReadOnlyCollection<string> Keys => _inner.Keys;

    public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => _inner.GetFloat(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);

    public void SetInt(string key, int value)
    {
        record.Add(key + "=" + value);
        _inner.SetInt(key, value);
    }

    public void SetFloat(string key, float value)
    {
        // The invariant culture keeps the line the same on every machine: 0.5 is recorded as
        // "0.5", never "0,5".
        record.Add(key + "=" + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _inner.SetFloat(key, value);
    }

    public void SetString(string key, string value)
    {
        record.Add(key + "=" + value);
        _inner.SetString(key, value);
    }

    public bool HasKey(string key) => _inner.HasKey(key);

    public void DeleteKey(string key)
    {
        record.Add("delete " + key);
        _inner.DeleteKey(key);
    }

    public void DeleteAll()
    {
        record.Add("delete all");
        _inner.DeleteAll();
    }

    public void Save() => _inner.Save();
}
