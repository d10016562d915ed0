/*
 * Runs ORCGetText in a headless scene and checks which translations the static GetText table holds
 * after the start and after a change of language. Most tests store a language, add the component
 * and step the loop once, since the files arrive during that step. Later language changes are
 * checked without another step, as they refill or empty the table within the call.
 */
using Bumbalo.Engine.Platform;
using Bumbalo.Game.Core;
using Bumbalo.Game.Tests.Support;
using ORC;

namespace Bumbalo.Game.Tests.Localisation;

public sealed class ORCGetTextTests : IDisposable
{
    /// <summary>
    /// Not readonly, because one test swaps in a scene with other content; Dispose then releases
    /// whichever is current.
    /// </summary>
    private GameTestScene _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void FirstStart_AllThreeFilesArriveInOneFrame_TheLanguageIsStoredAgain_AndTheTableStaysEmpty()
    {
        var changes = new List<string>();
        BBGlobals.SubscribeSettingsChange((_, s) => changes.Add("change " + s));
        BBGlobals.SubscribeSettingsChanged((_, s) => changes.Add("changed " + s));
        var loader = _game.Add<ORCGetText>("GetText");

        _game.Loop.Step();

        Assert.Equal(3, loader.GetNumberOfLanguageFilesRead());
        Assert.Empty(_game.Scene.FindComponents<BBFileReader>());
        // ORCGetText's own handler was subscribed first, so the table is rebuilt before either test handler runs.
        Assert.Equal(["change Language", "changed Language"], changes);
        // Nothing was stored before, and the start has now written a language for which there is
        // no file. The table is therefore empty, and a lookup gives the fixed message instead of
        // the key.
        Assert.Equal("th", _game.Preferences.GetString("Language", ""));
        Assert.Empty(GetText.GetTranslations());
        Assert.Equal("translation db is empty", GetText.GetTranslation("Übung"));

        BBGlobals.SetSettingLanguage(SystemLanguage.English);
        Assert.Equal("Exercise", GetText.GetTranslation("Übung"));
    }

    [Theory]
    [InlineData("de", "Übung")]
    [InlineData("en", "Exercise")]
    [InlineData("fr", "Exercice")]
    [InlineData("es", "translation db is empty")]
    public void StoredLanguage_IsLoadedOnceTheFilesArrive(string code, string expected)
    {
        _game.Preferences.SetString("Language", code);
        _game.Add<ORCGetText>("GetText");

        _game.Loop.Step();

        Assert.Equal(expected, GetText.GetTranslation("Übung"));
        // A count of one shows that the table is filled once and not again for each file that
        // arrives; for a language without a file it is not filled at all.
        Assert.Equal(expected == "translation db is empty" ? 0 : 1,
            _game.CountEntries(ORCeDebugLevel.eInfo, "ORCGetText", "ReadTranslations "));
    }

    [Fact]
    public void ContinuedMsgidOfTheFixture_IsFound()
    {
        _game.Preferences.SetString("Language", "fr");
        _game.Add<ORCGetText>("GetText");

        _game.Loop.Step();

        Assert.Equal("Premier rythme", GetText.GetTranslation("Erster Rhythmus"));
        Assert.Equal(1, _game.CountEntries(ORCeDebugLevel.eInfo, "ORCGetText", "SetLanguage: French"));
    }

    [Fact]
    public void MissingFrenchFile_IsReported_AndTheStartStillCompletes()
    {
        using var content = new TempContent();
        content.CopyFromCatalogue("translations/de.po");
        content.CopyFromCatalogue("translations/en.po");
        // The content root is fixed when the scene is created, so the first scene has to make way
        // for one over the folder without fr.po.
        _game.Dispose();
        _game = new GameTestScene(content.Root);
        _game.Preferences.SetString("Language", "fr");
        int changed = 0;
        BBGlobals.SubscribeSettingsChanged((_, s) => changed += s == BBSetting.Language ? 1 : 0);
        var loader = _game.Add<ORCGetText>("GetText");

        _game.Loop.Step();

        // The failed file counts as read too. Otherwise the count would stay at 2 and a start
        // waiting for all three would not finish.
        Assert.Equal(3, loader.GetNumberOfLanguageFilesRead());
        Assert.Equal(1, changed);
        Assert.True(_game.HasLog(LogLevel.Error, "Cannot load file: " + _game.Resources.ContentUrl + "translations/fr.po. Error: "));
        Assert.Empty(GetText.GetTranslations());
        // The failure stays limited to French: German was read in the same step and can be chosen
        // at once.
        BBGlobals.SetSettingLanguage(SystemLanguage.German);
        Assert.Equal("Übung", GetText.GetTranslation("Übung"));
    }

    [Fact]
    public void LanguageChosenBeforeTheFilesArrive_EmptiesTheTable_ThenTheStartLoadsIt()
    {
        // Puts an entry in the table beforehand, so that the emptying below can be told from a
        // table that never held anything.
        GetText.ReadTranslations("msgid \"Übung\"\nmsgstr \"stale\"\n\n");
        _game.Add<ORCGetText>("GetText");
        Assert.True(_game.HasLog(LogLevel.Info, "translationkey: Übung"));

        BBGlobals.SetSettingLanguage(SystemLanguage.German);
        Assert.Empty(GetText.GetTranslations());

        _game.Loop.Step();
        Assert.Equal("Übung", GetText.GetTranslation("Übung"));
    }

    [Fact]
    public void OtherSettings_LeaveTheTableAlone()
    {
        _game.Preferences.SetString("Language", "en");
        _game.Add<ORCGetText>("GetText");
        _game.Loop.Step();

        // This raises a settings change as well, but not one of the language.
        BBGlobals.SetSettingDifficulty(2);

        Assert.Equal("Exercise", GetText.GetTranslation("Übung"));
    }

    [Fact]
    public void GetFiles_ListsThePoFiles_OrNothingForAMissingFolder()
    {
        var loader = _game.Add<ORCGetText>("GetText");

        Assert.Equal(["de.po", "en.po", "fr.po"], loader.GetFiles().Select(Path.GetFileName));

        // The folder is looked up at each call, so the new path takes effect without adding the
        // component again.
        loader.itsStreamingAssetsPath = "no-such-folder";
        Assert.Empty(loader.GetFiles());
    }
}
