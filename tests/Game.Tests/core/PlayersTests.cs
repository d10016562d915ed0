/*
 * Checks how BBPlayers keeps several players in one preference store, where the player at the
 * computer has their values under the plain keys and the computer's settings are common to all.
 * BBGlobals and BBPlayers are static, so the constructor points them at a fresh store and a
 * temporary archive folder, and Dispose points them away again. The tests write progress straight
 * into the store, change players through BBPlayers, and then read the same plain keys to see whose
 * values are there. Migration and archives are checked with real files through FilePreferences.
 */
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Prefs;
using Bumbalo.Game.Core;

namespace Bumbalo.Game.Tests.Core;

public sealed class PlayersTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("bumbalo-players-").FullName;
    /// <summary>
    /// Read and written directly by the tests, past BBGlobals, to see what really lies under a key.
    /// </summary>
    private readonly SnapshotStore _store = new();

    /// <summary>
    /// xUnit builds a new instance for every test case, so each one starts with no players and an
    /// empty archive.
    /// </summary>
    public PlayersTests()
    {
        BBGlobals.Configure(_store, "file:///content/");
        BBPlayers.SetArchiveFolder(Path.Combine(_folder, "removed"));
    }

    /// <summary>
    /// The static classes let go of the store and the folder first; only then is the folder
    /// deleted.
    /// </summary>
    public void Dispose()
    {
        BBPlayers.SetArchiveFolder(null);
        BBGlobals.Configure(new MemoryPreferences(), "file:///");
        Directory.Delete(_folder, true);
    }

    [Fact]
    public void TwoPlayers_EachKeepTheirOwnProgressAndChoices_AndShareTheComputersSettings()
    {
        // Set before any player exists, so it is the language on the screen that Anna takes over.
        BBGlobals.SetSettingLanguage(SystemLanguage.French);
        var anna = BBPlayers.Create("Anna", 2)!;
        BBGlobals.SetSettingDifficulty(2);
        BBGlobals.SetSettingInput(1);
        BBGlobals.SetSettingInputOffset(0.12f);
        BBGlobals.SetSetting(BBSetting.Calibration, true);
        // Plain key without a player's name: it counts as Anna's because she is at the computer.
        _store.SetInt("Etappe 1_1", 90);
        _store.SetString("achievement_a1", "2027-01-04");

        // Create also puts the new player at the computer, so from here on the plain keys are
        // Ben's.
        var ben = BBPlayers.Create("Ben", 3)!;
        // Ben starts with the language on the screen, nothing of Anna's, and the computer's calibration.
        Assert.Equal(SystemLanguage.French, BBGlobals.GetSettingLanguage());
        Assert.Equal(0, BBGlobals.GetSettingDifficulty());
        Assert.Equal(0, BBGlobals.GetSettingInput());
        Assert.Equal(0, _store.GetInt("Etappe 1_1"));
        Assert.False(_store.HasKey("achievement_a1"));
        Assert.Equal(0.12f, BBGlobals.GetSettingInputOffset());
        Assert.True(BBGlobals.GetSetting(BBSetting.Calibration, false));
        BBGlobals.SetSettingLanguage(SystemLanguage.German);
        _store.SetInt("Etappe 1_1", 40);
        // Switched off while Ben plays and read again under Anna below, which shows that
        // Background belongs to the computer.
        BBGlobals.SetSetting(BBSetting.Background, false);

        Assert.True(BBPlayers.Select(anna.itsID));
        Assert.Equal(anna.itsID, BBPlayers.GetCurrent()!.itsID);
        // All four values had changed or been reset under Ben, so they can only come from what was
        // kept for Anna.
        Assert.Equal((90, 2, 1, SystemLanguage.French), (_store.GetInt("Etappe 1_1"), BBGlobals.GetSettingDifficulty(), BBGlobals.GetSettingInput(), BBGlobals.GetSettingLanguage()));
        Assert.Equal("2027-01-04", _store.GetString("achievement_a1"));
        Assert.False(BBGlobals.GetSetting(BBSetting.Background, true));

        Assert.True(BBPlayers.Select(ben.itsID));
        Assert.Equal((40, SystemLanguage.German), (_store.GetInt("Etappe 1_1"), BBGlobals.GetSettingLanguage()));
        Assert.Equal(["Anna", "Ben"], BBPlayers.GetPlayers().Select(p => p.itsName));
        // Anna's values are readable where she is not at the computer (the report reads them so).
        Assert.Equal(90, BBPlayers.ViewOf(anna.itsID).GetInt("Etappe 1_1"));
        // InputOffset is the computer's, yet a player's view answers for it too, with the common
        // value.
        Assert.Equal(0.12f, BBPlayers.ViewOf(anna.itsID).GetFloat("InputOffset"));
    }

    [Fact]
    public void ASwitch_NotifiesAsALanguageChange_InTwoPhases_WithTheNewPlayerInPlace()
    {
        var anna = BBPlayers.Create("Anna", 1)!;
        BBGlobals.SetSettingLanguage(SystemLanguage.English);
        BBPlayers.Create("Ben", 1);
        BBGlobals.SetSettingLanguage(SystemLanguage.German);
        var heard = new List<string>();
        // The later phase is subscribed first, so the order in the list comes from the phases and
        // not from the order of subscribing.
        BBGlobals.SubscribeSettingsChanged((_, s) => heard.Add($"changed {s} {BBPlayers.GetCurrent()!.itsName} {BBGlobals.GetSettingLanguage()}"));
        BBGlobals.SubscribeSettingsChange((_, s) => heard.Add($"change {s} {BBPlayers.GetCurrent()!.itsName} {BBGlobals.GetSettingLanguage()}"));

        BBPlayers.Select(anna.itsID);

        // Exactly two entries: the switch raises Language alone, and both phases already see Anna
        // and her language.
        Assert.Equal(["change Language Anna English", "changed Language Anna English"], heard);
    }

    /// <summary>
    /// The ids rely on a fresh store numbering its players from 1: Anna is 1 and Ben, who is at the
    /// computer, is 2. The actions are only stored here and run inside the test, once its store is
    /// configured.
    /// </summary>
    public static TheoryData<string, Action> OneWriteOperations => new()
    {
        { "switch", () => BBPlayers.Select(1) },
        { "new player", () => BBPlayers.Create("Cleo", 4) },
        { "removal", () => BBPlayers.Delete(1) },
        { "removal of the player at the computer", () => BBPlayers.Delete(2) },
        { "progress reset", BBPreferences.ClearPreferences },
    };

    [Theory]
    [MemberData(nameof(OneWriteOperations))]
    public void EveryChangeOfPlayers_ReachesTheDiskInOneWrite_SoAKillLeavesTheOldOrTheNewState(string what, Action operation)
    {
        BBPlayers.Create("Anna", 1);
        // Many values, so that an operation that saved key by key would show up as dozens of
        // writes.
        for (int i = 1; i <= 37; i++) _store.SetInt("Etappe 1_" + i, i);
        BBPlayers.Create("Ben", 2);
        _store.SetInt("Etappe 1_1", 55);
        // Forgets the writes of the preparation; what is counted below comes from the operation
        // alone.
        _store.Writes.Clear();

        operation();

        // One write means there is no half-moved state on disk between the old player's values and
        // the new one's.
        Assert.True(_store.Writes.Count == 1, $"{what}: {_store.Writes.Count} writes");
    }

    [Fact]
    public void Reset_WipesOnlyThePlayerAtTheComputer_AndKeepsTheirChoicesAndTheComputersSettings()
    {
        var anna = BBPlayers.Create("Anna", 1)!;
        _store.SetInt("Etappe 1_1", 90);
        _store.SetFloat("exercisetime", 300);
        BBPlayers.Create("Ben", 1);
        BBGlobals.SetSettingLanguage(SystemLanguage.French);
        BBGlobals.SetSettingDifficulty(1);
        BBGlobals.SetSettingInput(1);
        BBGlobals.SetSetting(BBSetting.Calibration, true);
        _store.SetInt("Etappe 1_1", 70);
        _store.SetString("achievement_a1", "2027-01-04");

        BBPreferences.ClearPreferences();

        // The input choice goes back to 0 along with the progress, although language and
        // difficulty, which are the player's too, stay.
        Assert.Equal((0, 0, false), (_store.GetInt("Etappe 1_1"), BBGlobals.GetSettingInput(), _store.HasKey("achievement_a1")));
        Assert.Equal((SystemLanguage.French, 1), (BBGlobals.GetSettingLanguage(), BBGlobals.GetSettingDifficulty()));
        Assert.True(BBGlobals.GetSetting(BBSetting.Calibration, false));
        Assert.Equal(["Anna", "Ben"], BBPlayers.GetPlayers().Select(p => p.itsName));
        // Anna's values were put away during the reset; bringing her back shows they were not
        // touched.
        BBPlayers.Select(anna.itsID);
        Assert.Equal((90, 300f), (_store.GetInt("Etappe 1_1"), _store.GetFloat("exercisetime")));
    }

    [Fact]
    public void AnOldSingleProfile_BecomesPlayerOne_WithEveryValueKept_Once()
    {
        string file = Path.Combine(_folder, "preferences.json");
        // A store from before there were players: plain keys only, and no list of players.
        File.WriteAllText(file, """
            { "Language": { "string": "de" }, "Difficulty": { "int": 2 }, "InputOffset": { "float": 0.031 },
              "Calibration": { "int": 1 }, "Etappe 1_1": { "int": 87 }, "Etappe 1_progress": { "int": 87 },
              "exercisetime": { "float": 612.5 }, "1": { "int": 1 }, "ratescreenindex": { "int": 2 },
              "achievement_elefant": { "string": "2026-12-24" } }
            """);
        var store = new FilePreferences(file);
        // Taken before the migration, to be compared key by key with the file afterwards.
        var before = store.Keys.ToDictionary(k => k, k => Describe(store, k));
        BBGlobals.Configure(store, "file:///");

        Assert.True(BBPlayers.MigrateSinglePlayer());

        var player = Assert.Single(BBPlayers.GetPlayers());
        // The name follows the stored language: "de" gives "Spieler 1", as French gives "Joueur 1"
        // in a test below.
        Assert.Equal("Spieler 1", player.itsName);
        Assert.Equal(player.itsID, BBPlayers.GetCurrent()!.itsID);
        // Read anew from disk, so the comparison proves what was saved and not what the first
        // store holds in memory. The old keys must still answer under their plain names.
        var reopened = new FilePreferences(file);
        Assert.All(before, pair => Assert.Equal(pair.Value, Describe(reopened, pair.Key)));
        Assert.True(BBPlayers.Rename(player.itsID, "Mia"));

        // A later start does not make another player, even when the first one is gone.
        BBGlobals.Configure(reopened, "file:///");
        BBPlayers.Delete(player.itsID);
        // Progress with no player in the list looks like an old profile again, yet the migration
        // must not take it for one.
        reopened.SetInt("Etappe 1_1", 10);
        Assert.False(BBPlayers.MigrateSinglePlayer());
        Assert.Empty(BBPlayers.GetPlayers());
    }

    [Fact]
    public void AFreshStore_GetsNoPlayer_AndTheFirstPlayerTakesTheFirstStartsLanguage()
    {
        Assert.False(BBPlayers.MigrateSinglePlayer());
        Assert.Null(BBPlayers.GetCurrent());
        // A language chosen on the first start is not a profile, so the second migration call
        // makes no player either.
        BBGlobals.SetSettingLanguage(SystemLanguage.French);
        Assert.False(BBPlayers.MigrateSinglePlayer());

        var mia = BBPlayers.Create("Mia", 5)!;
        Assert.Equal(SystemLanguage.French, BBGlobals.GetSettingLanguage());
        Assert.Equal((mia.itsID, 5), (BBPlayers.GetCurrent()!.itsID, BBPlayers.GetCurrent()!.itsAnimal));
    }

    [Fact]
    public void Removing_WritesThePlayersValuesToAFileOfTheirOwn_AndLeavesTheOthers()
    {
        // The markup characters must survive in the stored name, while the archive's file name
        // must not contain the name at all.
        var anna = BBPlayers.Create("Anna <b>&", 2)!;
        _store.SetInt("Etappe 1_1", 90);
        BBGlobals.SetSettingLanguage(SystemLanguage.English);
        var ben = BBPlayers.Create("Ben", 3)!;
        _store.SetInt("Etappe 1_1", 40);
        BBGlobals.SetSetting(BBSetting.Calibration, true);

        // Ben is at the computer, so this removes a player whose values are put away and not under
        // the plain keys.
        Assert.True(BBPlayers.Delete(anna.itsID));
        Assert.True(BBPlayers.Create("Anna <b>&", 1) is { }, "the name is free again");
        // Creating the second Anna put her at the computer, so Ben has to be chosen again before
        // his values are read.
        BBPlayers.Select(ben.itsID);

        string archive = Assert.Single(Directory.GetFiles(Path.Combine(_folder, "removed")));
        Assert.DoesNotContain("Anna", Path.GetFileName(archive));
        var kept = new FilePreferences(archive);
        // The archive is a preference file of its own: plain keys, with the name under
        // "players_name".
        Assert.Equal(("Anna <b>&", 90, "en"), (kept.GetString("players_name"), kept.GetInt("Etappe 1_1"), kept.GetString("Language")));
        // Calibration is the computer's, so it does not go with a removed player.
        Assert.False(kept.HasKey("Calibration"));
        Assert.Equal(40, _store.GetInt("Etappe 1_1"));

        // Removing the one at the computer leaves nobody there, in the language of the screen.
        Assert.True(BBPlayers.Delete(ben.itsID));
        Assert.Null(BBPlayers.GetCurrent());
        // Ben's 40 has left the plain keys with him; otherwise the next player would inherit it.
        Assert.Equal(0, _store.GetInt("Etappe 1_1"));
        Assert.Equal(SystemLanguage.English, BBGlobals.GetSettingLanguage());
        Assert.True(BBGlobals.GetSetting(BBSetting.Calibration, false));
        Assert.Equal(2, Directory.GetFiles(Path.Combine(_folder, "removed")).Length);
    }

    [Fact]
    public void ARemovalWhoseArchiveCannotBeWritten_RemovesNothing()
    {
        var anna = BBPlayers.Create("Anna", 2)!;
        _store.SetInt("Etappe 1_1", 90);
        // A file at the folder's path makes it impossible to create the folder or write into it,
        // so archiving has to fail.
        string blocker = Path.Combine(_folder, "blocked");
        File.WriteAllText(blocker, "a file where the folder should be");
        BBPlayers.SetArchiveFolder(blocker);

        Assert.False(BBPlayers.Delete(anna.itsID));
        // The archive comes before the removal: when it fails, Anna is still at the computer with
        // her 90.
        Assert.Equal((anna.itsID, 90), (BBPlayers.GetCurrent()!.itsID, _store.GetInt("Etappe 1_1")));
    }

    [Fact]
    public void AToolThatPlaysWithoutAChoice_PlaysAsTheCurrentOrFirstPlayer_OrMakesOne()
    {
        BBGlobals.SetSettingLanguage(SystemLanguage.French);
        // With no players at all, one is made and named in the language on the screen.
        Assert.Equal("Joueur 1", BBPlayers.EnsureCurrent().itsName);
        var lea = BBPlayers.Create("Lea", 2)!;
        Assert.Equal(lea.itsID, BBPlayers.EnsureCurrent().itsID);
        BBPlayers.Delete(lea.itsID);
        // Removing Lea left nobody at the computer, so the first player in the list is taken. The
        // single entry below shows that no second "Joueur 1" was made.
        Assert.Equal("Joueur 1", BBPlayers.EnsureCurrent().itsName);
        Assert.Single(BBPlayers.GetPlayers());
    }

    [Fact]
    public void ValuesThatNobodyOwns_AreKeptInAFile_WhenAPlayerIsChosen()
    {
        var anna = BBPlayers.Create("Anna", 1)!;
        var ben = BBPlayers.Create("Ben", 2)!;
        _store.SetInt("Etappe 1_1", 64);
        // The record of who is at the computer is lost (a value dropped from a damaged file).
        _store.DeleteKey("players_current");

        Assert.True(BBPlayers.Select(anna.itsID));

        var kept = new FilePreferences(Assert.Single(Directory.GetFiles(Path.Combine(_folder, "removed"))));
        Assert.Equal(64, kept.GetInt("Etappe 1_1"));
        // The ownerless 64 must not pass to Anna; it is only found in the archive file.
        Assert.Equal(0, _store.GetInt("Etappe 1_1"));
        Assert.NotEqual(anna.itsID, ben.itsID);
    }

    /// <summary>
    /// Tabs turn into spaces, the ends are trimmed, accents and hyphens stay, and a long name is
    /// cut: "Maximilian-Alexander" is 20 characters long.
    /// </summary>
    [Theory]
    [InlineData("  Lea  ", "Lea")]
    [InlineData("Jean\tLuc\n", "Jean Luc")]
    [InlineData("Zoë-Émilie", "Zoë-Émilie")]
    [InlineData("Maximilian-Alexander von Hohenberg", "Maximilian-Alexander")]
    [InlineData("\u0007\u001b", "")]
    public void Names_AreKeptClean(string typed, string kept) => Assert.Equal(kept, BBPlayers.CleanName(typed));

    [Fact]
    public void Names_MustBeGivenAndUnique_AndTheListHoldsAClass()
    {
        Assert.Null(BBPlayers.Create("   ", 1));
        var anna = BBPlayers.Create("Anna", 1)!;
        // Compared after trimming and without regard to case, so "ANNA " is taken.
        Assert.Null(BBPlayers.Create("ANNA ", 1));
        // A player's own name does not count as taken, so changing only its case is allowed.
        Assert.True(BBPlayers.Rename(anna.itsID, "anna"));
        // Starts at 2 because Anna is the first, and so fills the list exactly. The animals go
        // round from 1 to 5: i = 4 gives 5, i = 5 gives 1.
        for (int i = 2; i <= BBPlayers.itsMaxPlayers; i++) Assert.NotNull(BBPlayers.Create("Kind " + i, i % 5 + 1));
        Assert.Null(BBPlayers.Create("One too many", 1));
        Assert.Equal(BBPlayers.itsMaxPlayers, BBPlayers.GetPlayers().Count);
    }

    /// <summary>
    /// Progress and personal choices move with the player, while values about devices, timing and
    /// sound stay with the computer. The list's own keys and those already filed under a player,
    /// such as "player12/Etappe 1_1", are not player keys; otherwise they would be moved as
    /// progress.
    /// </summary>
    [Theory]
    [InlineData("Etappe 1_1", true)]
    [InlineData("Language", true)]
    [InlineData("Difficulty", true)]
    [InlineData("CurrentAnimal", true)]
    [InlineData("history_Etappe 1_1", true)]
    [InlineData("7", true)]
    [InlineData("InputOffset", false)]
    [InlineData("Headphones", false)]
    [InlineData("InputGainDb:USB Mic", false)]
    [InlineData("TimingVersion", false)]
    [InlineData("MidiOffset", false)]
    [InlineData("MidiNotes", false)]
    [InlineData("classroom.pupil.4B.3", false)]
    [InlineData("rhythm_3fa2", true)]
    [InlineData("SFX", false)]
    [InlineData("players_current", false)]
    [InlineData("player12/Etappe 1_1", false)]
    public void Keys_BelongToThePlayerOrToTheComputer(string key, bool isPlayers) => Assert.Equal(isPlayers, BBPlayers.IsPlayerKey(key));

    /// <summary>
    /// Reads a key through all three getters, since its name does not tell its type; "-" and -1
    /// stand for no value. Two stores agree on a key when the texts are equal.
    /// </summary>
    private static string Describe(IPreferences store, string key) =>
        $"{store.GetString(key, "-")}|{store.GetInt(key, -1)}|{store.GetFloat(key, -1)}";

    /// <summary>Records every write the store would make to disk.</summary>
    private sealed class SnapshotStore : MemoryPreferences
    {
        public List<int> Writes { get; } = new();

        /// <summary>
        /// Notes how many keys there are at that moment; the one-write test looks only at the
        /// number of entries.
        /// </summary>
        protected override void Changed() => Writes.Add(Keys.Count);
    }
}
