using System.Numerics;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Render;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Scene;
using Bumbalo.Game.Score.View;
using Bumbalo.Game.Tests.Content;
using Bumbalo.Game.Tests.Score.Model;
using Bumbalo.Game.Tests.Support;
using musicxml;

namespace Bumbalo.Game.Tests.Score.View;

/// <summary>
/// A headless scene with the shipped pictures and one score panel, 1800 units wide, as the task
/// screen holds it; builds a score and steps frames until the build has finished.
/// </summary>
internal sealed class ScoreViewScene : IDisposable
{
    public const float Width = 1800;

    private readonly GameTestScene itsScene;

    public ScoreViewScene()
    {
        itsScene = new GameTestScene(ShippedContent.Root);
        Ui = UiSystem.Install(itsScene.Scene, itsScene.Resources, new RecordingBackend());
        var aCanvas = UiFactory.Canvas(itsScene.Scene, "Canvas");
        Outer = UiFactory.Element(aCanvas.GameObject, "ScoreArea");
        Outer.SetInsetAndSizeFromParentEdge(RectEdge.Left, 60, Width);
        Outer.SetInsetAndSizeFromParentEdge(RectEdge.Top, 40, 1000);
        Panel = BBScoreTemplateFactory.CreatePanel(Outer);
    }

    public UiSystem Ui { get; }
    public UiRect Outer { get; }
    public BBGuiScorepartwise Panel { get; }
    public GameTestScene Game => itsScene;

    public static BBTask Task(int perLine, int countIn, string text1 = "", string text2 = "", string xmlName = "test-score.musicxml")
    {
        var aStage = new BBStage(1, "Etappe", "pictures/stages/stage1");
        return new BBTask(aStage, "Test", "playalong", "", "", xmlName, text1, "1", perLine, countIn, 60, text2, "", false);
    }

    /// <summary>Builds the score and runs frames until the build is done (at most 600).</summary>
    public bool Build(BBTask theTask, scorepartwise theScore)
    {
        theTask.SetScorePartWide(theScore);
        Panel.Initialize(theTask);
        return itsScene.Loop.RunUntil(Panel.IsBuilt, 600);
    }

    /// <summary>Builds a score made of the measure contents (256 units per quarter) with P per line and C count-in.</summary>
    public bool Build(int perLine, int countIn, params string[] measures) =>
        Build(Task(perLine, countIn), ScoreXml.Read(ScoreXml.ScoreText(measures)));

    /// <summary>World rectangle (x, y of the lower-left corner, width, height) of an element.</summary>
    public static (float X, float Y, float W, float H) Box(UiRect theRect)
    {
        var aCorners = theRect.GetWorldCorners();
        return (aCorners[0].X, aCorners[0].Y, aCorners[2].X - aCorners[0].X, aCorners[2].Y - aCorners[0].Y);
    }

    public static Vector2 Position(UiRect theRect) => theRect.Position;

    public void Dispose() => itsScene.Dispose();
}
