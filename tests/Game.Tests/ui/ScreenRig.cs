using System.Numerics;
using Bumbalo.Engine.Input;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Render;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Core;
using Bumbalo.Game.Scene;
using Bumbalo.Game.Tests.Support;
using Bumbalo.Game.Ui;
using Bumbalo.Game.Widgets;
using ORC;

namespace Bumbalo.Game.Tests.Ui;

/// <summary>
/// The game's real screens on the fixture catalogue, headless with the recording backend: the
/// catalogue, the translations, the screen manager and every screen it has. A stand-in takes the
/// task screen's place. Pointer and keys are injected as the window would deliver them.
/// </summary>
public sealed class ScreenRig
{
    /// <param name="theLanguage">A returning player who chose this language (null: a first start, nobody there yet).</param>
    /// <param name="theCalibrated">A returning player: Play leads to the map, not to calibration.</param>
    public ScreenRig(GameTestScene theGame, string? theLanguage = "de", bool theCalibrated = true)
    {
        Game = theGame;
        if (theLanguage != null)
        {
            theGame.Preferences.SetString("Language", theLanguage);
            BBPlayers.Create("Kim", 1);
        }
        if (theCalibrated) BBGlobals.Preferences.SetInt("Calibration", 1);
        Ui = UiSystem.Install(theGame.Scene, theGame.Resources, Backend);
        var aCore = theGame.Scene.CreateObject("Core");
        Clicks = aCore.AddComponent<ClickCounter>();
        aCore.AddComponent<ORCGetText>();
        Data = aCore.AddComponent<BBData>();
        Gui = theGame.Scene.CreateObject("Gui").AddComponent<BBGui>();
        BBScreensBuilder.Build(theGame.Scene, Gui, theGame.Resources);
        Task = theGame.Scene.CreateObject("Task Screen").AddComponent<TaskPanel>();
        Gui.itsPanelTask = Task;
        Keyboard = Gui.GameObject.GetComponent<BBGuiKeyboard>()!;
        theGame.Loop.RunFrames(3);
    }

    public GameTestScene Game { get; }
    public RecordingBackend Backend { get; } = new();
    public UiSystem Ui { get; }
    public BBData Data { get; }
    public BBGui Gui { get; }
    public TaskPanel Task { get; }
    public ClickCounter Clicks { get; }
    public BBGuiKeyboard Keyboard { get; }
    public BBGuiMain Main => (BBGuiMain)Gui.itsPanelMain!;
    public BBGuiMap Map => (BBGuiMap)Gui.itsPanelMap!;
    public BBGuiStage Stage => (BBGuiStage)Gui.itsPanelTasks!;

    public BBGuiPanel? Current => Gui.GetTopPanel();

    public static Vector2 Centre(UiRect theRect)
    {
        var aBounds = theRect.WorldBounds;
        return new Vector2((aBounds.XMin + aBounds.XMax) / 2, (aBounds.YMin + aBounds.YMax) / 2);
    }

    /// <summary>Presses, holds for the given seconds while moving by the offset (canvas units), releases.</summary>
    public void Press(UiRect theTarget, double theHoldSeconds = 0.05, Vector2 theMove = default)
    {
        var aPoint = Ui.Screen.WorldToScreen(Centre(theTarget));
        Ui.Pointers.Move(aPoint);
        Ui.Pointers.Down(aPoint);
        Game.Loop.Step();
        int aSteps = Math.Max(1, (int)Math.Round(theHoldSeconds / Game.Loop.FrameSeconds) - 1);
        for (int i = 1; i <= aSteps; i++)
        {
            if (theMove != default) Ui.Pointers.Move(aPoint + Ui.Screen.WorldToScreen(theMove) * i / aSteps);
            Game.Loop.Step();
        }
        Ui.Pointers.Up(aPoint + Ui.Screen.WorldToScreen(theMove));
        Game.Loop.Step();
    }

    public void Click(Engine.Ui.Controls.Button theButton) => Press(theButton.Rect);

    public void Key(Key theKey)
    {
        Game.Scene.Input.PressKey(theKey);
        Game.Loop.Step();
        Game.Scene.Input.ReleaseKey(theKey);
        Game.Loop.Step();
    }

    public void Wait(double theSeconds) => Game.Loop.RunFor(theSeconds);

    public BBStage StageOf(int theID) => BBData.GetStage(theID)!;
}
