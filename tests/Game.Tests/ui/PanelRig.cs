using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Tests.Support;
using Bumbalo.Game.Widgets;

namespace Bumbalo.Game.Tests.Ui;

/// <summary>A panel that only counts how often it was shown.</summary>
public sealed class CountingPanel : BBGuiPanel
{
    public int itsShown;

    public override void Show()
    {
        // The base call keeps the real showing behaviour, so the manager sees an ordinary panel.
        base.Show();
        itsShown++;
    }
}

/// <summary>Counts button clicks instead of playing them.</summary>
public sealed class ClickCounter : ORC.ORCObject, IBBButtonSound
{
    public int itsClicks;

    public void PlayButtonSound() => itsClicks++;
}

/// <summary>A task screen stand-in: remembers the task it was handed.</summary>
public sealed class TaskPanel : BBGuiPanel, IBBGuiTaskPanel
{
    public BBTask? itsTask;

    public void SetTask(BBTask theTask) => itsTask = theTask;
}

/// <summary>A help page stand-in: remembers the texts it was opened with.</summary>
public sealed class HelpPanel : BBGuiPanel, IBBGuiHelpPanel
{
    public readonly List<string> itsOpened = new();
    public Action? itsCloseAction;

    public void Open(string theHelp, Action? theCloseAction)
    {
        itsOpened.Add(theHelp);
        // Only stored, not called: a test that wants the help closed has to run the action itself.
        // It is null when the caller passed none.
        itsCloseAction = theCloseAction;
    }
}

/// <summary>The screen manager with stand-in panels and a message box, each on its own object.</summary>
public sealed class PanelRig
{
    public PanelRig(GameTestScene theGame)
    {
        Game = theGame;
        UiSystem.Install(theGame.Scene, theGame.Resources);
        Gui = theGame.Add<BBGui>("Gui");
        // The number is an index into itsEnviroments, set below: 0 Savanna, 1 Map, 2 Stage, 3 Lab.
        // Help's -1 matches no entry. Changing the order there changes the meaning of these
        // numbers.
        Gui.itsPanelMain = Panel<CountingPanel>("Main", 0);
        Gui.itsPanelLanguageSelection = Panel<CountingPanel>("Language", 0);
        Gui.itsPanelMap = Panel<CountingPanel>("Map", 1);
        Gui.itsPanelSettings = Panel<CountingPanel>("Settings", 2);
        Gui.itsPanelQuestionCalibrationManual = Panel<CountingPanel>("Question", 3);
        Gui.itsPanelTask = Panel<TaskPanel>("Task", 2);
        Gui.itsPanelHelp = Help = Panel<HelpPanel>("Help", -1);
        for (int i = 0; i < 3; i++) Gui.itsPanelLoading.Add(Panel<CountingPanel>("Loading " + i, 2));
        Gui.itsEnviroments = [Environment("Savanna"), Environment("Map"), Environment("Stage"), Environment("Lab")];
        Gui.itsPanelMessage = Message = BuildMessage(theGame.Scene);
        var aFade = theGame.Scene.CreateObject("Fade");
        Gui.itsBlackFade = Fade = aFade.AddComponent<BBGuiBlackFade>();
        Fade.itsImage = UiFactory.Image(aFade, "Black", Rgba.Black);
        // Comes last, so that the first step of the new components finds the fields already set.
        theGame.Loop.Step();
    }

    public GameTestScene Game { get; }
    public BBGui Gui { get; }
    public HelpPanel Help { get; }
    public BBGuiMessage Message { get; }
    public BBGuiBlackFade Fade { get; }

    /// <summary>
    /// Gives the index of the first active environment, or -1 when none is active.
    /// </summary>
    public int ShownEnvironment() => Array.FindIndex(Gui.itsEnviroments, e => e.ActiveSelf);

    private T Panel<T>(string theName, int theEnvironment) where T : BBGuiPanel, new()
    {
        var aPanel = Game.Add<T>(theName);
        aPanel.itsEnviroment = theEnvironment;
        return aPanel;
    }

    private GameObject Environment(string theName) => Game.Scene.CreateObject(theName);

    private static BBGuiMessage BuildMessage(Engine.Scene.Scene theScene)
    {
        var aObject = theScene.CreateObject("Message");
        var aMessage = aObject.AddComponent<BBGuiMessage>();
        aMessage.itsTitle = UiFactory.Text(aObject, "Title", "");
        aMessage.itsText = UiFactory.Text(aObject, "Text", "");
        aMessage.itsButtonYes = UiFactory.Button(aObject, "Yes", "Ja");
        aMessage.itsButtonCancel = UiFactory.Button(aObject, "Cancel", "Abbrechen");
        aMessage.itsButtonOK = UiFactory.Button(aObject, "OK", "OK");
        return aMessage;
    }
}
