using System.Collections;

namespace Bumbalo.Game.Score.Model;

/// <summary>
/// Entries keyed by absolute time in units, kept in insertion order, which is strictly ascending key
/// order: an entry whose key is not above the last one is refused.
/// </summary>
public sealed class BBTimelineTable<T> : IReadOnlyList<KeyValuePair<int, T>>
{
    private readonly List<int> itsKeys = new();
    private readonly List<T> itsValues = new();

    public int Count => itsKeys.Count;

    public KeyValuePair<int, T> this[int theIndex] => new(itsKeys[theIndex], itsValues[theIndex]);

    public IReadOnlyList<int> Keys => itsKeys;

    public IReadOnlyList<T> Values => itsValues;

    public void Clear()
    {
        itsKeys.Clear();
        itsValues.Clear();
    }

    /// <summary>Appends an entry; false (nothing added) when the key does not follow the last one.</summary>
    public bool Add(int theKey, T theValue)
    {
        if (itsKeys.Count > 0 && theKey <= itsKeys[^1]) return false;
        itsKeys.Add(theKey);
        itsValues.Add(theValue);
        return true;
    }

    public bool TryGetValue(int theKey, out T theValue)
    {
        int aIndex = itsKeys.BinarySearch(theKey);
        theValue = aIndex >= 0 ? itsValues[aIndex] : default!;
        return aIndex >= 0;
    }

    /// <summary>The index of the last entry whose key is at most <paramref name="theKey"/>; -1 when there is none.</summary>
    public int IndexOfFloor(int theKey)
    {
        int aIndex = itsKeys.BinarySearch(theKey);
        return aIndex >= 0 ? aIndex : ~aIndex - 1;
    }

    public IEnumerator<KeyValuePair<int, T>> GetEnumerator()
    {
        for (int aIndex = 0; aIndex < itsKeys.Count; aIndex++) yield return this[aIndex];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
