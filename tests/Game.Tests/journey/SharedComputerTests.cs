using System.Text.Json;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Core;
using Bumbalo.Game.Tests.Support;
using Bumbalo.Game.Ui;

namespace Bumbalo.Game.Tests.Journey;

/// <summary>
/// Two children on one computer, one after the other, through the whole game headless: each sees
/// only their own stars, a reset touches only the one at the computer, the settings file is whole
/// after every switch, and the next start is the last player's.
/// </summary>
public sealed class SharedComputerTests : IDisposable
{
    private readonly string _profile = Path.Combine(Path.GetTempPath(), "bumbalo-shared-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_profile, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void TwoChildrenAlternate_EachSeesOnlyTheirOwnStars_AndAResetTouchesOnlyOne()
    {
        using (var aGame = new WholeGameRig(_profile))
        {
            var aChoice = (BBGuiLanguageSelection)aGame.Gui.itsPanelLanguageSelection!;
            aGame.WaitFor(aChoice);
            aGame.Click(aChoice.itsButtonGerman!);
            aGame.MakeFirstPlayer("Anna");
            aGame.MarkCalibrated();
            // What the reward screen stores for a run of 95 and one of 72.
            StageTask(1).SetProgress(95);
            StageTask(2).SetProgress(72);

            NewPlayer(aGame, "Ben");
            Assert.Equal(["0 / 100", "0 / 100"], StageStars(aGame));
            StageTask(1).SetProgress(81);
            AssertWhole(aGame);

            SwitchTo(aGame, "Anna");
            Assert.Equal(["95 / 100", "72 / 100"], StageStars(aGame));
            AssertWhole(aGame);

            SwitchTo(aGame, "Ben");
            Assert.Equal(["81 / 100", "0 / 100"], StageStars(aGame));
            aGame.Gui.OpenPanelSettings();
            var aSettings = (BBGuiSettings)aGame.Gui.itsPanelSettings!;
            aGame.WaitFor(aSettings);
            aGame.Click(aSettings.itsButtonReset!);
            aGame.Click(aGame.Gui.itsPanelMessage!.itsButtonYes!);
            aGame.WaitFor(aGame.Main);
            Assert.Equal(["0 / 100", "0 / 100"], StageStars(aGame));
            // Calibration belongs to the computer: Ben's reset leaves it.
            Assert.True(BBGlobals.GetSetting(BBSetting.Calibration, false));

            SwitchTo(aGame, "Anna");
            Assert.Equal(["95 / 100", "72 / 100"], StageStars(aGame));
        }

        // The next start goes to the one who played last, with everything as it was.
        using (var aGame = new WholeGameRig(_profile))
        {
            aGame.WaitFor(aGame.Main);
            Assert.Equal("Anna", aGame.Main.itsPlayerName!.Content);
            Assert.Equal(["95 / 100", "72 / 100"], StageStars(aGame));
        }
    }

    private static BBTask StageTask(int theNumber) => WholeGameRig.StageOf(1).GetTasks()[theNumber - 1];

    private static void NewPlayer(WholeGameRig theGame, string theName)
    {
        theGame.Gui.OpenPanelMain();
        theGame.WaitFor(theGame.Main);
        theGame.Click(theGame.Main.itsButtonPlayer!);
        var aPlayers = (BBGuiPlayers)theGame.Gui.itsPanelPlayers!;
        theGame.WaitFor(aPlayers);
        theGame.Click(aPlayers.GetCards()[^1].Card);
        var aForm = (BBGuiPlayerForm)theGame.Gui.itsPanelPlayerForm!;
        theGame.WaitFor(aForm);
        theGame.Scene.Input.TypeText(theName);
        theGame.Loop.Step();
        theGame.Click(aForm.itsButtonOK!);
        theGame.WaitFor(theGame.Main);
        Assert.Equal(theName, theGame.Main.itsPlayerName!.Content);
    }

    private static void SwitchTo(WholeGameRig theGame, string theName)
    {
        theGame.Gui.OpenPanelMain();
        theGame.WaitFor(theGame.Main);
        theGame.Click(theGame.Main.itsButtonPlayer!);
        var aPlayers = (BBGuiPlayers)theGame.Gui.itsPanelPlayers!;
        theGame.WaitFor(aPlayers);
        theGame.Click(aPlayers.GetCards().Single(c => c.Player?.itsName == theName).Card);
        theGame.WaitFor(theGame.Main);
        Assert.Equal(theName, theGame.Main.itsPlayerName!.Content);
    }

    /// <summary>The first two tasks' bars on the stage screen of stage 1.</summary>
    private static string[] StageStars(WholeGameRig theGame)
    {
        theGame.Gui.OpenPanelStage(WholeGameRig.StageOf(1), true);
        theGame.WaitFor(theGame.Stage);
        return theGame.Stage.GetEntries().Take(2).Select(e => e.itsProgressbar!.itsText!.Content).ToArray();
    }

    /// <summary>The file on disk holds every player's values once: the current one's plain, the
    /// other one's under their own prefix (with their first task's best), nothing of anyone else.</summary>
    private static void AssertWhole(WholeGameRig theGame)
    {
        var aStored = JsonDocument.Parse(File.ReadAllText(theGame.Folders.PreferencesFile)).RootElement;
        var aKeys = aStored.EnumerateObject().Select(p => p.Name).ToList();
        var aCurrent = BBPlayers.GetCurrent()!;
        var aOther = BBPlayers.GetPlayers().Single(p => p.itsID != aCurrent.itsID);
        Assert.Equal(StageTask(1).GetProgress(), aStored.GetProperty("Etappe 1_1").GetProperty("int").GetInt32());
        Assert.True(aStored.TryGetProperty(BBPlayers.StashPrefix(aOther.itsID) + "Etappe 1_1", out _), "the other player's best is not in the file");
        Assert.DoesNotContain(aKeys, k => k.StartsWith(BBPlayers.StashPrefix(aCurrent.itsID), StringComparison.Ordinal));
        Assert.All(aKeys.Where(k => k.StartsWith("player", StringComparison.Ordinal) && k.Contains('/')),
            k => Assert.StartsWith(BBPlayers.StashPrefix(aOther.itsID), k));
    }
}
