using System.Globalization;
using System.Text;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Prefs;

namespace Bumbalo.Game.Core;

/// <summary>
/// The children who share this computer. The player at the computer keeps their progress and
/// choices under the store's plain keys, exactly where a single-player game keeps them, so every
/// part of the game reads and writes the current player without knowing of players. The others'
/// values wait under "player" + number + "/" + key; a switch moves both sets in one write of the
/// store, so a kill at any moment leaves the old or the new state, never a mix. What belongs to the
/// computer (calibration, headphones, the sound switches, the microphone) is never moved.
/// A switch raises the notifications of a language change, so every screen redraws for the new player.
/// </summary>
public static class BBPlayers
{
    public const int itsMaxPlayers = 40;
    public const int itsMaxNameLength = 20;
    public const int itsAnimalCount = 5;

    /// <summary>The card animals, in the order of <see cref="BBPlayer.itsAnimal"/>.</summary>
    public static readonly string[] itsAnimalPictures =
        ["data/pictures/animals/elephant", "data/pictures/animals/giraffe", "data/pictures/animals/lion",
         "data/pictures/animals/zebra", "data/pictures/animals/monkey"];

    private const string itsOwnPrefix = "players_";
    private const string itsListKey = "players_list";
    private const string itsCurrentKey = "players_current";
    private const string itsNextKey = "players_next";
    private const string itsVersionKey = "players_version";

    // The first player of a file written before there were players; the name can be changed.
    private static readonly Dictionary<string, string> itsFirstPlayerNames = new()
    {
        ["de"] = "Spieler 1", ["en"] = "Player 1", ["fr"] = "Joueur 1",
    };

    private static readonly HashSet<string> itsComputerKeys = new(StringComparer.Ordinal)
    {
        nameof(BBSetting.InputOffset), nameof(BBSetting.OutputOffset), nameof(BBSetting.Calibration),
        nameof(BBSetting.Headphones), nameof(BBSetting.Background), nameof(BBSetting.SFX), nameof(BBSetting.Metronom),
        nameof(BBSetting.MidiOffset), nameof(BBSetting.MidiNotes), BBTimingMigration.itsVersionKey,
    };

    // The microphone's sensitivity per capture device; the classes this computer joined (codes, pupil ids).
    private static readonly List<string> itsComputerPrefixes = [Playalong.BBInputGain.KeyOf(""), "classroom."];

    private sealed class ArchivePlace
    {
        public string? itsFolder;
    }

    // A state scope has an archive folder of its own.
    private static readonly ArchivePlace itsProcessArchive = new();

    private static string? itsArchiveFolder
    {
        get => StateScope.Of(itsProcessArchive, static () => new ArchivePlace()).itsFolder;
        set => StateScope.Of(itsProcessArchive, static () => new ArchivePlace()).itsFolder = value;
    }

    private static IPreferences Store => BBGlobals.Preferences;

    /// <summary>Keys (or, ending in "*", key prefixes) that belong to the computer, not to a player.</summary>
    public static void ShareWithComputer(string theKey)
    {
        if (theKey.EndsWith('*')) itsComputerPrefixes.Add(theKey[..^1]);
        else itsComputerKeys.Add(theKey);
    }

    /// <summary>Where a removed player's values are written; null keeps them nowhere (a store in memory).</summary>
    public static void SetArchiveFolder(string? theFolder) => itsArchiveFolder = theFolder;

    /// <summary>Whether a plain key belongs to the player at the computer (and moves with a switch).</summary>
    public static bool IsPlayerKey(string theKey) =>
        !itsComputerKeys.Contains(theKey) && !theKey.StartsWith(itsOwnPrefix, StringComparison.Ordinal)
        && StashedOwner(theKey) == 0 && !itsComputerPrefixes.Any(p => theKey.StartsWith(p, StringComparison.Ordinal));

    public static string StashPrefix(int theID) => "player" + theID.ToString(CultureInfo.InvariantCulture) + "/";

    public static IReadOnlyList<BBPlayer> GetPlayers()
    {
        var aPlayers = new List<BBPlayer>();
        foreach (int aID in ReadList())
            aPlayers.Add(new BBPlayer(aID, Store.GetString(NameKey(aID), ""), Math.Clamp(Store.GetInt(AnimalKey(aID), 1), 1, itsAnimalCount)));
        return aPlayers;
    }

    /// <summary>The player at the computer; null before anyone was chosen (or after they were removed).</summary>
    public static BBPlayer? GetCurrent() => Find(Store.GetInt(itsCurrentKey, 0));

    public static BBPlayer? Find(int theID) => GetPlayers().FirstOrDefault(p => p.itsID == theID);

    public static BBPlayer? FindByName(string theName)
    {
        string aName = CleanName(theName);
        return GetPlayers().FirstOrDefault(p => string.Equals(p.itsName, aName, StringComparison.CurrentCultureIgnoreCase));
    }

    /// <summary>A typed name as it is kept: no control characters, single spaces, at most the length a card shows.</summary>
    public static string CleanName(string theName)
    {
        var aClean = new StringBuilder();
        foreach (char aChar in theName)
        {
            if (char.IsWhiteSpace(aChar))
            {
                if (aClean.Length > 0 && aClean[^1] != ' ') aClean.Append(' ');
                continue;
            }
            if (char.IsControl(aChar) || char.IsSurrogate(aChar)) continue;
            aClean.Append(aChar);
        }
        string aName = aClean.ToString().TrimEnd();
        return aName.Length > itsMaxNameLength ? aName[..itsMaxNameLength].TrimEnd() : aName;
    }

    /// <summary>Why a name cannot be given to a player (the German text to translate), or null when it can.</summary>
    public static string? ProblemWithName(string theName, int theExceptID = 0)
    {
        string aName = CleanName(theName);
        if (aName.Length == 0) return "Bitte gib einen Namen ein.";
        var aOther = FindByName(aName);
        return aOther != null && aOther.itsID != theExceptID ? "Diesen Namen gibt es schon." : null;
    }

    /// <summary>
    /// A new player, who is then at the computer. The very first player takes over what was chosen
    /// before anyone was there (the language of the first start); a later one starts with the
    /// language on the screen and nothing else. Null when the name is not usable or the list is full.
    /// </summary>
    public static BBPlayer? Create(string theName, int theAnimal)
    {
        string aName = CleanName(theName);
        var aIDs = ReadList();
        if (ProblemWithName(aName) != null || aIDs.Count >= itsMaxPlayers) return null;
        int aID = Math.Max(Store.GetInt(itsNextKey, 1), aIDs.DefaultIfEmpty(0).Max() + 1);
        int aAnimal = Math.Clamp(theAnimal, 1, itsAnimalCount);
        using (Store.Batch())
        {
            string aLanguage = Store.GetString(nameof(BBSetting.Language), "");
            int aCurrent = Store.GetInt(itsCurrentKey, 0);
            if (Find(aCurrent) != null)
            {
                Stash(aCurrent);
                if (aLanguage.Length > 0) Store.SetString(nameof(BBSetting.Language), aLanguage);
            }
            aIDs.Add(aID);
            WriteList(aIDs);
            Store.SetInt(itsNextKey, aID + 1);
            Store.SetString(NameKey(aID), aName);
            Store.SetInt(AnimalKey(aID), aAnimal);
            Store.SetInt(itsCurrentKey, aID);
        }
        Log.Info($"player {aID} added");
        NotifySwitch();
        return new BBPlayer(aID, aName, aAnimal);
    }

    /// <summary>Puts this player at the computer. Choosing the one who is there already only notifies.</summary>
    public static bool Select(int theID)
    {
        if (Find(theID) == null) return false;
        int aCurrent = Store.GetInt(itsCurrentKey, 0);
        if (aCurrent != theID)
        {
            // Values nobody owns (the record of who was here is gone) are kept in a file, not dropped.
            bool aOwned = Find(aCurrent) != null;
            var aUnowned = aOwned ? [] : LiveKeys().Where(k => k != nameof(BBSetting.Language)).ToList();
            if (aUnowned.Count > 0 && !Archive(new BBPlayer(0, "", 1), aUnowned, "")) return false;
            using (Store.Batch())
            {
                if (aOwned) Stash(aCurrent);
                else foreach (string aKey in LiveKeys()) Store.DeleteKey(aKey);
                Unstash(theID);
                Store.SetInt(itsCurrentKey, theID);
            }
        }
        NotifySwitch();
        return true;
    }

    public static bool Rename(int theID, string theName)
    {
        if (Find(theID) == null || ProblemWithName(theName, theID) != null) return false;
        Store.SetString(NameKey(theID), CleanName(theName));
        return true;
    }

    public static bool SetAnimal(int theID, int theAnimal)
    {
        if (Find(theID) == null) return false;
        Store.SetInt(AnimalKey(theID), Math.Clamp(theAnimal, 1, itsAnimalCount));
        return true;
    }

    /// <summary>
    /// Removes a player. Their values are first written to a file of their own in the archive
    /// folder (never over an earlier one); when that fails nothing is removed. Removing the player at
    /// the computer leaves nobody there (the language stays for the screen that asks who plays).
    /// </summary>
    public static bool Delete(int theID)
    {
        var aPlayer = Find(theID);
        if (aPlayer == null) return false;
        bool aIsCurrent = Store.GetInt(itsCurrentKey, 0) == theID;
        var aKeys = aIsCurrent ? LiveKeys().ToList() : StashedKeys(theID).ToList();
        if (!Archive(aPlayer, aKeys, aIsCurrent ? "" : StashPrefix(theID))) return false;
        using (Store.Batch())
        {
            foreach (string aKey in aKeys)
                if (!(aIsCurrent && aKey == nameof(BBSetting.Language))) Store.DeleteKey(aKey);
            Store.DeleteKey(NameKey(theID));
            Store.DeleteKey(AnimalKey(theID));
            WriteList(ReadList().Where(i => i != theID).ToList());
            if (aIsCurrent) Store.SetInt(itsCurrentKey, 0);
        }
        Log.Info($"player {theID} removed");
        if (aIsCurrent) NotifySwitch();
        return true;
    }

    /// <summary>
    /// A store written before there were players becomes the first player's, with every value kept,
    /// once: the mark written here keeps a later start from doing it again. A fresh store only gets
    /// the mark. True when a player was made.
    /// </summary>
    public static bool MigrateSinglePlayer()
    {
        if (Store.HasKey(itsVersionKey)) return false;
        bool aHasValues = LiveKeys().Any();
        using (Store.Batch())
        {
            Store.SetInt(itsVersionKey, 1);
            if (!aHasValues || ReadList().Count > 0) return false;
            string aName = FirstPlayerName();
            WriteList([1]);
            Store.SetInt(itsNextKey, 2);
            Store.SetString(NameKey(1), aName);
            Store.SetInt(AnimalKey(1), 1);
            Store.SetInt(itsCurrentKey, 1);
        }
        Log.Info("the settings of the single player became player 1");
        return true;
    }

    /// <summary>
    /// For a start that plays without a child choosing (play-task): the player at the computer, else
    /// the first one, else a first player made with the name a single-player file would get.
    /// </summary>
    public static BBPlayer EnsureCurrent()
    {
        if (GetCurrent() is { } aCurrent) return aCurrent;
        if (GetPlayers().FirstOrDefault() is { } aFirst && Select(aFirst.itsID)) return aFirst;
        return Create(FirstPlayerName(), 1) ?? Create(FirstPlayerName() + " " + ReadList().Count, 1)!;
    }

    private static string FirstPlayerName() =>
        itsFirstPlayerNames.GetValueOrDefault(Store.GetString(nameof(BBSetting.Language), ""), itsFirstPlayerNames["en"]);

    /// <summary>A player's values as the store that keeps them: the store itself for the player at
    /// the computer, a view of their set aside keys for anyone else (the computer's keys as they are).</summary>
    public static IPreferences ViewOf(int theID) =>
        Store.GetInt(itsCurrentKey, 0) == theID ? Store : new BBPlayerStoreView(Store, StashPrefix(theID));

    /// <summary>The plain keys that belong to the player at the computer.</summary>
    public static IEnumerable<string> LiveKeys() => Store.Keys.Where(IsPlayerKey).ToList();

    // Every store switch raises what a language change raises: the language loader first, then the screens.
    private static void NotifySwitch()
    {
        BBGlobals.OnEventSettingChange(BBSetting.Language);
        BBGlobals.OnEventSettingChanged(BBSetting.Language);
    }

    private static void Stash(int theID)
    {
        string aPrefix = StashPrefix(theID);
        foreach (string aKey in StashedKeys(theID).ToList()) Store.DeleteKey(aKey);
        foreach (string aKey in LiveKeys())
        {
            Copy(aKey, aPrefix + aKey);
            Store.DeleteKey(aKey);
        }
    }

    private static void Unstash(int theID)
    {
        string aPrefix = StashPrefix(theID);
        foreach (string aKey in StashedKeys(theID).ToList())
        {
            Copy(aKey, aKey[aPrefix.Length..]);
            Store.DeleteKey(aKey);
        }
    }

    private static IEnumerable<string> StashedKeys(int theID)
    {
        string aPrefix = StashPrefix(theID);
        return Store.Keys.Where(k => k.StartsWith(aPrefix, StringComparison.Ordinal));
    }

    /// <summary>The number of the player whose set aside value this key is, or 0.</summary>
    private static int StashedOwner(string theKey)
    {
        if (!theKey.StartsWith("player", StringComparison.Ordinal)) return 0;
        int aSlash = theKey.IndexOf('/');
        return aSlash > 6 && int.TryParse(theKey.AsSpan(6, aSlash - 6), NumberStyles.None, CultureInfo.InvariantCulture, out int aID) ? aID : 0;
    }

    // A key holds one value of one type; the copy keeps the type.
    private static void Copy(string theFrom, string theTo) => CopyValue(Store, theFrom, Store, theTo);

    internal static void CopyValue(IPreferences theFrom, string theFromKey, IPreferences theTo, string theToKey)
    {
        const string aMissing = "\u0000missing";
        string aText = theFrom.GetString(theFromKey, aMissing);
        if (aText != aMissing)
        {
            theTo.SetString(theToKey, aText);
            return;
        }
        int aInt = theFrom.GetInt(theFromKey, int.MinValue);
        if (aInt != int.MinValue || theFrom.GetInt(theFromKey, int.MaxValue) == int.MinValue)
        {
            theTo.SetInt(theToKey, aInt);
            return;
        }
        theTo.SetFloat(theToKey, theFrom.GetFloat(theFromKey, 0f));
    }

    private static bool Archive(BBPlayer thePlayer, IReadOnlyList<string> theKeys, string thePrefix)
    {
        if (itsArchiveFolder == null)
        {
            Log.Warning($"player {thePlayer.itsID} removed from a store in memory: the values are not kept");
            return true;
        }
        try
        {
            Directory.CreateDirectory(itsArchiveFolder);
            string aPath = FreeArchivePath(thePlayer.itsID);
            var aArchive = new FilePreferences(aPath);
            using (aArchive.Batch())
            {
                aArchive.SetString("players_name", thePlayer.itsName);
                aArchive.SetInt("players_animal", thePlayer.itsAnimal);
                foreach (string aKey in theKeys) CopyValue(Store, aKey, aArchive, aKey[thePrefix.Length..]);
            }
            if (File.Exists(aPath))
            {
                Log.Info($"the values of player {thePlayer.itsID} were moved to {aPath}");
                return true;
            }
        }
        catch (Exception aError) when (aError is IOException or UnauthorizedAccessException)
        {
            Log.Error($"player {thePlayer.itsID} cannot be removed: the archive folder {itsArchiveFolder} cannot be written ({aError.Message})");
            return false;
        }
        Log.Error($"player {thePlayer.itsID} cannot be removed: the archive in {itsArchiveFolder} was not written");
        return false;
    }

    // Named by number and time only: the name is what a child typed and stays out of paths.
    private static string FreeArchivePath(int theID)
    {
        string aBase = Path.Combine(itsArchiveFolder!, $"player{theID}-{DateTime.Now:yyyyMMdd-HHmmss}");
        for (int n = 1; ; n++)
        {
            string aPath = n == 1 ? aBase + ".json" : $"{aBase}-{n}.json";
            if (!File.Exists(aPath)) return aPath;
        }
    }

    private static List<int> ReadList()
    {
        var aIDs = new List<int>();
        foreach (string aPart in Store.GetString(itsListKey, "").Split(',', StringSplitOptions.RemoveEmptyEntries))
            if (int.TryParse(aPart, NumberStyles.None, CultureInfo.InvariantCulture, out int aID) && aID > 0 && !aIDs.Contains(aID))
                aIDs.Add(aID);
        return aIDs;
    }

    private static void WriteList(List<int> theIDs) =>
        Store.SetString(itsListKey, string.Join(",", theIDs.Select(i => i.ToString(CultureInfo.InvariantCulture))));

    private static string NameKey(int theID) => itsOwnPrefix + theID.ToString(CultureInfo.InvariantCulture) + "_name";
    private static string AnimalKey(int theID) => itsOwnPrefix + theID.ToString(CultureInfo.InvariantCulture) + "_animal";
}
