namespace Bumbalo.Engine.Prefs;

/// <summary>
/// The key-value preferences store: string keys with integer, float or text values.
/// A key holds one value; writing it under another type replaces it. Reads never fail:
/// a missing key (or one of another type) gives the caller's default.
/// </summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Every key held, in ordinal order.</summary>
    IReadOnlyCollection<string> Keys { get; }

    /// <summary>
    /// Until the returned scope is disposed, changes are kept in memory and then persisted together
    /// in one write, so a kill in between leaves either all of them or none. Scopes nest.
    /// </summary>
    IDisposable Batch();
}
