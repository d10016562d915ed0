using Bumbalo.Engine.Prefs;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Core;
using Bumbalo.Game.Results;
using Bumbalo.Game.Tests.Content;
using Bumbalo.Game.Tests.Support;
using Bumbalo.Game.Tests.Ui;
using ORC;

namespace Bumbalo.Game.Tests.Results;

/// <summary>
/// The real screens with the reward screen and the achievements list on the shipped content, in
/// English (so every grade reads differently), with a review panel stand-in and the local
/// achievements service. Given a file store, a second rig on the same file
/// is the game started again.
/// </summary>
public sealed class RewardRig
{
    /// <param name="theGame">A scene on the shipped content (its pictures and achievements).</param>
    /// <param name="theLoadText">How the achievements file is read; the content's own by default.</param>
    public RewardRig(GameTestScene theGame, IPreferences? theStore = null, Func<string, string?>? theLoadText = null, DateTime? theDay = null)
    {
        Game = theGame;
        if (theStore != null)
        {
            BBGlobals.Configure(theStore, theGame.Resources.ContentUrl);
            theStore.SetString("Language", "de");
            // The same child at every start of the rig.
            if (BBPlayers.GetCurrent() == null) BBPlayers.Create("Kim", 1);
        }
        Manager = theGame.Add<BBAchievementManager>("Achievements");
        Service = new BBLocalAchievementService(BBGlobals.Preferences, theLoadText ?? theGame.Resources.LoadText,
            () => Screens!.Gui.OpenPanelAchievements(), () => Day);
        Manager.itsService = Service;
        Day = theDay ?? new DateTime(2026, 12, 24);
        Screens = new ScreenRig(theGame, theStore == null ? "de" : null);
        Review = theGame.Add<CountingPanel>("Review");
        Review.Hide();
        Screens.Gui.itsPanelReview = Review;
        GetText.ReadTranslationFromFile(Path.Combine(ShippedContent.Root, "translations", "en.po"));
    }

    public GameTestScene Game { get; }
    public ScreenRig Screens { get; }
    public BBAchievementManager Manager { get; }
    public BBLocalAchievementService Service { get; }
    public CountingPanel Review { get; }
    public DateTime Day { get; set; }
    public BBGuiReward Reward => (BBGuiReward)Screens.Gui.itsPanelReward!;
    public BBGuiAchievements List => (BBGuiAchievements)Screens.Gui.itsPanelAchievements!;

    /// <summary>The first task: a play-along whose achievement is the first of the list.</summary>
    public BBTask Task => BBData.GetStage(1)!.GetTasks()[0];

    /// <summary>A run ended with this fraction: the reward screen opens as the task screen opens it.</summary>
    public void Finish(float theFraction, BBTask? theTask = null)
    {
        var aTask = theTask ?? Task;
        aTask.SetProgressRuntime(theFraction);
        Screens.Gui.OpenPanelReward(aTask);
        Game.Loop.Step();
    }

    public void Confirm() => Screens.Click(Reward.itsButtonYes!);
}
