/*
 * Checks the screens around the players: choosing, creating, renaming and removing one, and
 * exporting the report. The tests act through a ScreenRig and compare what the panels show with
 * BBPlayers, which holds the current player. The rig starts with a player named Kim, and creating
 * another makes that one current, so the order of Create and Select decides whose data the screens
 * show.
 */
using System.Text.RegularExpressions;
using Bumbalo.Engine.Input;
using Bumbalo.Engine.Platform;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Core;
using Bumbalo.Game.Tests.Support;
using Bumbalo.Game.Ui;
using ORC;

namespace Bumbalo.Game.Tests.Ui;

public sealed class PlayerScreensTests : IDisposable
{
    private readonly GameTestScene _game = new();

    public void Dispose() => _game.Dispose();

    private static BBGuiPlayers Players(ScreenRig rig) => (BBGuiPlayers)rig.Gui.itsPanelPlayers!;
    private static BBGuiPlayerForm Form(ScreenRig rig) => (BBGuiPlayerForm)rig.Gui.itsPanelPlayerForm!;

    [Fact]
    public void TheMenusBadge_SwitchesToAnotherPlayer_WhoSeesOnlyTheirOwnStars()
    {
        var rig = new ScreenRig(_game);
        var kim = BBPlayers.GetCurrent()!;
        // Progress goes to the player who is current, so Kim's score has to be set before Ben is
        // created.
        BBData.GetStage(1)!.GetTasks()[0].SetProgress(100);
        var ben = BBPlayers.Create("Ben", 3)!;
        // Create made Ben the current player; the menu is to start with Kim.
        BBPlayers.Select(kim.itsID);
        rig.Gui.OpenPanelMain();
        Assert.Equal("Kim", rig.Main.itsPlayerName!.Content);

        rig.Click(rig.Main.itsButtonPlayer!);
        Assert.Same(Players(rig), rig.Current);
        var cards = Players(rig).GetCards();
        // The last card has no player: it is the one for creating a new player.
        Assert.Equal(["Kim", "Ben", null], cards.Select(c => c.Player?.itsName));
        // The keyboard starts on the player who is there.
        Assert.Same(cards[0].Card.GameObject, Players(rig).itsDefaultFocus);
        rig.Click(cards[1].Card);

        Assert.Same(rig.Main, rig.Current);
        Assert.Equal("Ben", rig.Main.itsPlayerName!.Content);
        Assert.EndsWith("lion", rig.Main.itsPlayerAnimal!.PictureName);
        rig.Gui.OpenPanelStage(BBData.GetStage(1)!, true);
        Assert.Equal("0 / 100", rig.Stage.GetEntries()[0].itsProgressbar!.itsText!.Content);
        BBPlayers.Select(kim.itsID);
        // The list is opened again after the switch, so that its rows are filled with Kim's
        // scores.
        rig.Gui.OpenPanelStage(BBData.GetStage(1)!, true);
        Assert.Equal("100 / 100", rig.Stage.GetEntries()[0].itsProgressbar!.itsText!.Content);
        Assert.NotEqual(kim.itsID, ben.itsID);
    }

    [Fact]
    public void AClassOfForty_FillsAScrollingGrid_TheKeyboardReachesTheLastCard_AndThereIsNoNewCard()
    {
        var rig = new ScreenRig(_game);
        // Counting starts at 2 because Kim already takes one place. The remainder plus one keeps
        // the animal between 1 and 5.
        for (int i = 2; i <= BBPlayers.itsMaxPlayers; i++) BBPlayers.Create("Kind " + i, i % 5 + 1);
        rig.Gui.OpenPanelPlayers();
        // Gives layout and scrolling two frames to settle before positions are read.
        _game.Loop.RunFrames(2);
        var cards = Players(rig).GetCards();
        Assert.Equal(BBPlayers.itsMaxPlayers, cards.Count);
        Assert.All(cards, c => Assert.NotNull(c.Player));
        // The one who played last is at the bottom of the grid, and shown.
        AssertInView(rig, cards[^1].Card);

        BBPlayers.Select(cards[0].Player!.itsID);
        rig.Gui.OpenPanelPlayers();
        _game.Loop.RunFrames(2);
        cards = Players(rig).GetCards();
        AssertInView(rig, cards[0].Card);
        rig.Key(Key.Tab);
        // The loops go down first and then right, without assuming a number of columns. Their
        // limits of 12 and 6 steps make an unreachable card fail at the check below, not loop
        // forever.
        for (int i = 0; i < 12 && rig.Keyboard.GetFocus()?.GameObject != cards[^1].Card.GameObject; i++) rig.Key(Key.Down);
        for (int i = 0; i < 6 && rig.Keyboard.GetFocus()?.GameObject != cards[^1].Card.GameObject; i++) rig.Key(Key.Right);
        Assert.Same(cards[^1].Card.GameObject, rig.Keyboard.GetFocus()?.GameObject);
        AssertInView(rig, cards[^1].Card);
        rig.Key(Key.Enter);

        Assert.Same(rig.Main, rig.Current);
        Assert.Equal("Kind 40", BBPlayers.GetCurrent()!.itsName);
    }

    private static void AssertInView(ScreenRig rig, Engine.Ui.Controls.Button card)
    {
        var view = Players(rig).itsScrollRect!.viewport!.WorldBounds;
        var bounds = card.Rect.WorldBounds;
        // Only the middle of the card has to lie inside the viewport, so a card cut off at its
        // edge still counts as shown.
        Assert.InRange((bounds.YMin + bounds.YMax) / 2, view.YMin, view.YMax);
    }

    [Fact]
    public void TheForm_RefusesAnEmptyOrTakenName_AndTakesTypedLettersAndBackspace()
    {
        var rig = new ScreenRig(_game);
        rig.Gui.OpenPanelPlayerForm(null);
        var form = Form(rig);

        rig.Click(form.itsButtonOK!);
        Assert.Same(form, rig.Current);
        Assert.Equal(GetText.GetTranslation("Bitte gib einen Namen ein."), form.itsProblem!.Content);
        // Kim exists, so "kim" is refused too: names are compared without regard to case. The
        // typed text reaches the form with the next step.
        _game.Scene.Input.TypeText("kim");
        _game.Loop.Step();
        rig.Click(form.itsButtonOK!);
        Assert.Equal(GetText.GetTranslation("Diesen Namen gibt es schon."), form.itsProblem.Content);

        // The control character is dropped and the "o" kept, giving "kimo"; Backspace makes it
        // "kim" again.
        _game.Scene.Input.TypeText("\u0007o");
        rig.Key(Key.Backspace);
        _game.Scene.Input.TypeText(" Lee");
        // Pressed without a step in between, so text and key arrive in the same frame. The text
        // has to be applied first: "kim Lee", then "kim Le".
        _game.Scene.Input.PressKey(Key.Backspace);
        _game.Loop.Step();
        // The pictures count from 0 and the animals from 1, so index 4 is stored as 5.
        rig.Click(form.itsAnimals[4]);
        rig.Click(form.itsButtonOK!);

        Assert.Same(rig.Main, rig.Current);
        Assert.Equal(("kim Le", 5), (BBPlayers.GetCurrent()!.itsName, BBPlayers.GetCurrent()!.itsAnimal));
    }

    [Fact]
    public void FromTheSettings_APlayerIsRenamed_AndRemovedOnlyAfterAQuestionThatNamesThem()
    {
        var rig = new ScreenRig(_game);
        var other = BBPlayers.Create("Ben", 2)!;
        var settings = (BBGuiSettings)rig.Gui.itsPanelSettings!;
        rig.Gui.OpenPanelSettings();
        Assert.Equal("Ben", settings.itsPlayerName!.Content);

        rig.Click(settings.itsButtonPlayer!);
        var form = Form(rig);
        Assert.Same(form, rig.Current);
        // The form opens with the current name in its field, so the typed letters are added to
        // "Ben".
        _game.Scene.Input.TypeText("ny");
        _game.Loop.Step();
        rig.Click(form.itsButtonOK!);
        Assert.Same(settings, rig.Current);
        Assert.Equal("Benny", settings.itsPlayerName.Content);

        rig.Click(settings.itsButtonPlayer!);
        rig.Click(form.itsButtonDelete!);
        Assert.Same(rig.Gui.itsPanelMessage, rig.Current);
        Assert.Contains("Benny", rig.Gui.itsPanelMessage!.itsText!.Content);
        // Enter on and on never removes anyone: the question starts on Cancel.
        rig.Key(Key.Enter);
        Assert.Equal(other.itsID, BBPlayers.GetCurrent()!.itsID);

        rig.Click(form.itsButtonDelete!);
        rig.Click(rig.Gui.itsPanelMessage.itsButtonYes!);
        // Removing Ben does not make Kim current, though she is the only one left, so the game has
        // to ask who is playing.
        Assert.Null(BBPlayers.GetCurrent());
        Assert.Same(Players(rig), rig.Current);
        Assert.Equal(["Kim", null], Players(rig).GetCards().Select(c => c.Player?.itsName));
    }

    [Fact]
    public void Report_FromTheSettingsForAll_AndFromAPlayersPageForOne_IsWrittenOpenedAndNamed()
    {
        string profile = Directory.CreateTempSubdirectory("bumbalo-report-ui-").FullName;
        try
        {
            var platform = new HeadlessPlatform();
            // Both services are set before the rig is built: the platform records addresses
            // instead of opening them, and the folders keep the report inside the temporary
            // profile.
            _game.Scene.SetService<IPlatform>(platform);
            _game.Scene.SetService(UserFolders.InProfile(profile));
            var rig = new ScreenRig(_game);
            BBPlayers.Create("Ben", 2);
            var settings = (BBGuiSettings)rig.Gui.itsPanelSettings!;
            rig.Gui.OpenPanelSettings();

            rig.Click(settings.itsButtonReport!);
            var export = rig.Gui.GameObject.GetComponent<BBReportExport>()!;
            // Kept in a variable because the next export overwrites itsLastPath.
            string all = export.itsLastPath!;
            Assert.StartsWith(Path.Combine(profile, "documents"), all);
            Assert.Equal(new Uri(all).AbsoluteUri, Assert.Single(platform.OpenedUrls));
            Assert.Contains(all, rig.Gui.itsPanelMessage!.itsText!.Content);
            // The report has one page section per player, here Kim and Ben.
            Assert.Equal(2, Regex.Matches(File.ReadAllText(all), "<section class=\"page\"").Count);
            rig.Click(rig.Gui.itsPanelMessage.itsButtonOK!);

            rig.Click(settings.itsButtonPlayer!);
            rig.Click(Form(rig).itsButtonReport!);
            string one = export.itsLastPath!;
            // The second report needs a file of its own, even when it is written right after the
            // first.
            Assert.NotEqual(all, one);
            Assert.Equal(["Ben"], Regex.Matches(File.ReadAllText(one), "data-player=\"([^\"]*)\"").Select(m => m.Groups[1].Value));
        }
        finally
        {
            // Runs after a failed check as well, so no profile folder is left behind.
            Directory.Delete(profile, true);
        }
    }
}
