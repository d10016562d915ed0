/*
 * Checks how achievements are unlocked, kept and listed, from a finished task to the row in the
 * list. The tests go through `RewardRig`, whose `Finish` and `Confirm` play a result to its end,
 * or put a `ScriptedService` behind the manager to force answers such as a failed sign-in. A
 * restart is imitated by a second scene and a second `FilePreferences` on the same file, so what
 * the second rig knows has come from disk. Each test has its own folder for that file.
 */
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Prefs;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Game.Core;
using Bumbalo.Game.Results;
using Bumbalo.Game.Tests.Content;
using Bumbalo.Game.Tests.Support;
using ORC;

namespace Bumbalo.Game.Tests.Results;

public sealed class AchievementTests : IDisposable
{
    private readonly GameTestScene _game = new(ShippedContent.Root);
    private readonly string _folder = Directory.CreateTempSubdirectory("bumbalo-achievements-").FullName;

    public void Dispose()
    {
        _game.Dispose();
        Directory.Delete(_folder, true);
    }

    private string Store => Path.Combine(_folder, "prefs.json");

    /// <summary>A service that answers as told: sign-in result, list, signed-in flag; it records reports.</summary>
    private sealed class ScriptedService : IBBAchievementService
    {
        /// <summary>
        /// The sign-in result and the signed-in state are set apart from each other, so a test can
        /// refuse one without touching the other.
        /// </summary>
        public bool itsSignInSucceeds = true;
        public bool itsSignedIn = true;
        public List<BBAchievementEntry> itsList = new();
        public readonly List<string> itsReported = new();
        public int itsScreensShown;

        /// <summary>
        /// Answers within the call, so a test can check the outcome without waiting for a later
        /// frame.
        /// </summary>
        public void Authenticate(Action<bool> theCallback) => theCallback(itsSignInSucceeds);
        public void LoadAchievements(Action<IReadOnlyList<BBAchievementEntry>> theCallback) => theCallback(itsList);
        public void ShowAchievementsUI() => itsScreensShown++;
        /// <summary>
        /// Records a report as ID and percent, such as "b=100", and leaves the callback uncalled.
        /// </summary>
        public void ReportProgress(string theID, double thePercent, Action<bool>? theCallback) => itsReported.Add(theID + "=" + thePercent);
        public bool IsAuthenticated() => itsSignedIn;
    }

    [Fact]
    public void AnUnlock_IsKeptOnce_WithItsFirstDate_SurvivesARestart_AndGoesWithTheProgressReset()
    {
        var rig = new RewardRig(_game, new FilePreferences(Store), theDay: new DateTime(2026, 12, 20));
        rig.Finish(0.95f);
        rig.Confirm();
        // The second gold comes three days later and with a better result. The stored date still
        // has to be the 20th, as only the first unlock counts.
        rig.Day = new DateTime(2026, 12, 23);
        rig.Finish(1f);
        rig.Confirm();
        // An ID that is not in the list must add nothing, which the count of one unlocked entry
        // checks after the restart.
        rig.Manager.UnlockAchievement("no_such_achievement");

        using var again = new GameTestScene(ShippedContent.Root);
        var second = new RewardRig(again, new FilePreferences(Store));
        var unlocked = second.Service.GetAchievements();
        Assert.Equal([new DateTime(2026, 12, 20), null], unlocked.Take(2).Select(a => a.itsUnlocked));
        Assert.Equal(1, unlocked.Count(a => a.IsUnlocked()));

        // Unlocks are kept in the same preferences as the progress, so clearing those has to lock
        // every achievement again, even for a service that has already read them.
        BBPreferences.ClearPreferences();
        Assert.All(second.Service.GetAchievements(), a => Assert.False(a.IsUnlocked()));
    }

    [Fact]
    public void GoldBeforeTheListWasEverOpened_IsShownInTheListAfterARestart()
    {
        var rig = new RewardRig(_game, new FilePreferences(Store), theDay: new DateTime(2026, 12, 24));
        rig.Finish(0.92f);
        rig.Confirm();

        using var again = new GameTestScene(ShippedContent.Root);
        var second = new RewardRig(again, new FilePreferences(Store));
        second.Screens.Click(second.Screens.Main.itsButtonAchievements!);

        Assert.Same(second.List, second.Screens.Gui.GetTopPanel());
        var rows = second.List.itsContent!.Children;
        // Rows carry the achievement ID as their name and keep the order of the service, so
        // `rows[0]` is the achievement of the finished task and `rows[1]` a locked one.
        Assert.Equal(second.Service.GetAchievements().Select(a => a.itsID), rows.Select(r => r.Name));
        Assert.Equal(second.Task.GetAchievementID(), rows[0].Name);
        Assert.Equal("24.12.2026", Date(rows[0]));
        // A locked row has no date object at all, so it is searched for with `FirstOrDefault`; the
        // `Date` helper would throw here.
        Assert.Null(rows[1].GetComponentsInChildren<Text>().FirstOrDefault(t => t.GameObject.Name == "Date"));
        Assert.Equal(BBGuiAchievements.itsUnlockedCard, rows[0].GetComponent<Image>()!.Color);
        Assert.Equal(BBGuiAchievements.itsLockedCard, rows[1].GetComponent<Image>()!.Color);
        Assert.Equal("1 / " + rows.Count, second.List.itsCount!.Content);
        // Each row shows the picture its line names, the trophy when it names none.
        Assert.Equal("data/playalong", Picture(rows[0]).PictureName);
        Assert.False(Picture(rows[0]).PictureMissing);
        // This line has three fields separated by tabs and none for a picture, so the service has
        // to fill in its default.
        var plain = new BBLocalAchievementService(new MemoryPreferences(), _ => "a\tA\tB\n", () => { }).GetAchievements();
        Assert.Equal(BBLocalAchievementService.itsPicture, Assert.Single(plain).itsPicture);
        Assert.Equal(1, again.CountEntries(ORCeDebugLevel.eInfo, "BBAchievementManager", "Authenticated"));

        second.Screens.Key(Engine.Input.Key.Escape);
        Assert.Same(second.Screens.Main, second.Screens.Gui.GetTopPanel());
    }

    [Fact]
    public void AFailedSignIn_SaysSo_AndShowsNoList()
    {
        var rig = new RewardRig(_game);
        var service = new ScriptedService { itsSignInSucceeds = false };
        rig.Manager.itsService = service;

        rig.Screens.Click(rig.Screens.Main.itsButtonAchievements!);

        var box = rig.Screens.Gui.itsPanelMessage!;
        Assert.True(box.IsShown());
        Assert.Equal("Sign-in failed", box.itsTitle!.Content);
        // The German sentence is the key of the translation, so the expected text follows the
        // language in use.
        Assert.Equal(GetText.GetTranslation("Stelle sicher dass du eine Internetverbindung und ein funktionierendes Play Spiele Konto hast."), box.itsText!.Content);
        Assert.Equal(0, service.itsScreensShown);
        Assert.Equal(1, _game.CountEntries(ORCeDebugLevel.eError, "BBAchievementManager", "Failed to authenticate"));
        rig.Screens.Click(box.itsButtonOK!);
        Assert.True(_game.HasLog(LogLevel.Info, "OK"));
        Assert.Same(rig.Screens.Main, rig.Screens.Gui.GetTopPanel());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnEmptyList_SaysTheAchievementsCouldNotBeLoaded(bool theWithoutFile)
    {
        // Null stands for a missing file, while the other text holds only a comment line and so no
        // entries. Both have to end in the same message.
        var rig = new RewardRig(_game, theLoadText: _ => theWithoutFile ? null : "# nothing here yet\n");

        rig.Screens.Click(rig.Screens.Main.itsButtonAchievements!);

        var box = rig.Screens.Gui.itsPanelMessage!;
        Assert.True(box.IsShown());
        Assert.Equal(("Achievements could not be loaded", "Achievements could not be loaded"), (box.itsTitle!.Content, box.itsText!.Content));
        Assert.False(rig.List.IsShown());
        Assert.Equal(1, _game.CountEntries(ORCeDebugLevel.eError, "BBAchievementManager", "Failed to load achievements, Cannot find any achievements."));
    }

    [Fact]
    public void Unlocking_ReportsFullProgressOnlyWhileSignedIn()
    {
        var manager = _game.Add<BBAchievementManager>("Achievements");
        var service = new ScriptedService { itsSignedIn = false };
        manager.itsService = service;

        // Reported while signed out, "a" is dropped and not made up for after the sign-in. The
        // empty ID further down is ignored although the service is signed in, which leaves "b" as
        // the one report.
        manager.UnlockAchievement("a");
        service.itsSignedIn = true;
        manager.UnlockAchievement("b");
        manager.UnlockAchievement("");

        Assert.Equal(["b=100"], service.itsReported);
        Assert.Equal(1, _game.CountEntries(ORCeDebugLevel.eInfo, "BBAchievementManager", "Unlock Achievement: b"));
    }

    /// <summary>
    /// `Single` also checks the build of the row: it throws when there is no picture of that name
    /// or more than one.
    /// </summary>
    private static Image Picture(Engine.Scene.GameObject theRow) =>
        theRow.GetComponentsInChildren<Image>().Single(i => i.GameObject.Name == "Picture");

    private static string Date(Engine.Scene.GameObject theRow) =>
        theRow.GetComponentsInChildren<Text>().Single(t => t.GameObject.Name == "Date").Content;
}
