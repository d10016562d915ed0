/*
 * Holds typed values in a sorted dictionary and tells a subclass, through Changed, when they need
 * storing. Setters and deletes alter the dictionary at once and then call Persist, which calls
 * Changed directly or, inside a batch, only notes that something changed. Closing the outermost
 * batch then calls Changed once for all of it. Nothing here takes a lock, so callers must not use
 * one store from several threads at once.
 */
namespace Bumbalo.Engine.Prefs;

/// <summary>A store that lives only as long as the process (tests, headless runs).</summary>
public class MemoryPreferences : IPreferences
{
    protected SortedDictionary<string, PreferenceValue> Values { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// The type must match as well as the key: after SetFloat("a", 1f), GetInt("a", 5) gives 5.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v.Int is { } i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var v) && v.Float is { } f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v.String is { } s ? s : defaultValue;

    public void SetInt(string key, int value) => Put(key, new PreferenceValue { Int = value });

    public void SetFloat(string key, float value) => Put(key, new PreferenceValue { Float = value });

    public void SetString(string key, string value) => Put(key, new PreferenceValue { String = value ?? "" });

    public bool HasKey(string key) => Values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (Values.Remove(key)) Persist();
    }

    public void DeleteAll()
    {
        Values.Clear();
        Persist();
    }

    public IReadOnlyCollection<string> Keys => Values.Keys;

    private int _batchDepth;
    private bool _batchChanged;

    public IDisposable Batch()
    {
        _batchDepth++;
        return new BatchScope(this);
    }

    private void EndBatch()
    {
        // With two nested batches the inner end takes the depth from 2 to 1 and returns; only the
        // outer one reaches 0.
        if (--_batchDepth > 0 || !_batchChanged) return;
        _batchChanged = false;
        Changed();
    }

    private sealed class BatchScope(MemoryPreferences store) : IDisposable
    {
        private bool _ended;

        public void Dispose()
        {
            // A second Dispose would lower the depth again and end an enclosing batch too early.
            if (_ended) return;
            _ended = true;
            store.EndBatch();
        }
    }

    private void Persist()
    {
        if (_batchDepth > 0) _batchChanged = true;
        else Changed();
    }

    /// <summary>Called after every change; the file store writes itself here.</summary>
    protected virtual void Changed() { }

    private void Put(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Values[key] = value;
        Persist();
    }
}
