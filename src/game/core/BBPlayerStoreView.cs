using Bumbalo.Engine.Prefs;

namespace Bumbalo.Game.Core;

/// <summary>
/// The values of a player who is not at the computer, seen as a store of their own: the player's
/// keys read and write under the player's prefix, the computer's keys are the store's own.
/// </summary>
public sealed class BBPlayerStoreView : IPreferences
{
    private readonly IPreferences itsStore;
    private readonly string itsPrefix;

    public BBPlayerStoreView(IPreferences theStore, string thePrefix)
    {
        itsStore = theStore;
        itsPrefix = thePrefix;
    }

    private string Map(string theKey) => BBPlayers.IsPlayerKey(theKey) ? itsPrefix + theKey : theKey;

    public int GetInt(string key, int defaultValue = 0) => itsStore.GetInt(Map(key), defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => itsStore.GetFloat(Map(key), defaultValue);
    public string GetString(string key, string defaultValue = "") => itsStore.GetString(Map(key), defaultValue);
    public void SetInt(string key, int value) => itsStore.SetInt(Map(key), value);
    public void SetFloat(string key, float value) => itsStore.SetFloat(Map(key), value);
    public void SetString(string key, string value) => itsStore.SetString(Map(key), value);
    public bool HasKey(string key) => itsStore.HasKey(Map(key));
    public void DeleteKey(string key) => itsStore.DeleteKey(Map(key));

    /// <summary>Only the player's own values go; the computer's stay.</summary>
    public void DeleteAll()
    {
        using (itsStore.Batch())
            foreach (string aKey in OwnKeys().ToList()) itsStore.DeleteKey(itsPrefix + aKey);
    }

    /// <summary>The player's keys, without the prefix.</summary>
    public IReadOnlyCollection<string> Keys => OwnKeys().ToList();

    public IDisposable Batch() => itsStore.Batch();

    private IEnumerable<string> OwnKeys() =>
        itsStore.Keys.Where(k => k.StartsWith(itsPrefix, StringComparison.Ordinal)).Select(k => k[itsPrefix.Length..]);
}
