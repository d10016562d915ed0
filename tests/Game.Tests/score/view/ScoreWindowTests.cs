/*
 * Builds one shipped score in a real window, lets the loop draw it, and measures the dark pixels
 * in the screenshot the window writes. The scene, camera and panel must be in place before the
 * loop runs, because the score is built and drawn during its frames. The picture is then checked
 * in two bands, one that must hold ink and one that must be almost empty.
 */
using Bumbalo.Engine.Loop;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Time;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Render;
using Bumbalo.Engine.Window;
using Bumbalo.Game.Scene;
using Bumbalo.Game.Tests.Content;
using Bumbalo.Game.Tests.Support;
using RL = Raylib_cs;

namespace Bumbalo.Game.Tests.Score.View;

/// <summary>A shipped score built in a real window (under Xvfb in scripts/test); skipped without a display.</summary>
[Collection(WindowCollection.Name)]
public sealed class ScoreWindowTests : IDisposable
{
    private const string NoDisplay = "no X display answers (DISPLAY unset or no server there)";

    /// <summary>
    /// xUnit makes a new instance for each test, so each run gets its own folder and Dispose
    /// removes it, also after a skip.
    /// </summary>
    private readonly string itsFolder = Directory.CreateTempSubdirectory("bumbalo-score-shot-").FullName;

    public void Dispose() => Directory.Delete(itsFolder, recursive: true);

    [SkippableFact]
    public void AShippedScore_IsDrawnInTheWindow_InkOnTheStaffRows()
    {
        Skip.IfNot(GameWindow.DisplayAvailable, NoDisplay);
        var aTask = ShippedContent.PlayAlongTasks().Single(aTask => aTask.ScoreName.StartsWith("klammern", StringComparison.Ordinal));
        // Held for its constructor and Dispose, which reset the static game state; the panel
        // itself lives in aScene, which runs on a real clock.
        using var aGame = new GameTestScene(ShippedContent.Root);
        string aPath = Path.Combine(itsFolder, "score.png");
        var aScene = new Bumbalo.Engine.Scene.Scene(new StopwatchClock());
        var aUi = UiSystem.Install(aScene, new ResourceLoader(ShippedContent.Root));
        // The shot is taken at frame 40 of the 120 run below, so the score has to be visible by
        // then.
        using var aWindow = new GameWindow(aUi, new WindowOptions { ScreenshotPath = aPath, ScreenshotFrame = 40 });
        Skip.IfNot(aWindow.Open(), "the display does not open a window");
        var aCamera = aScene.CreateObject("Camera").AddComponent<Camera>();
        aCamera.IsMain = true;
        // On a white background, dark pixels can only come from what the panel draws.
        aCamera.ClearColor = Rgba.White;
        var aCanvas = UiFactory.Canvas(aScene, "Canvas");
        var aArea = UiFactory.Element(aCanvas.GameObject, "ScoreArea");
        // As in a scroll view: the area grows downwards when it takes the score's height.
        aArea.Pivot = new System.Numerics.Vector2(0.5f, 1);
        aArea.SetInsetAndSizeFromParentEdge(RectEdge.Left, BBScoreTemplateFactory.itsScoreAreaLeft, BBScoreTemplateFactory.itsScoreAreaWidth);
        aArea.SetInsetAndSizeFromParentEdge(RectEdge.Top, 0, 1080);
        var aPanel = BBScoreTemplateFactory.CreatePanel(aArea);
        var aBBTask = ScoreViewScene.Task(2, 1, xmlName: aTask.ScoreName);
        // The score must be set before Initialize, which starts the build from the task.
        aBBTask.SetScorePartWide(aTask.Score);
        aPanel.Initialize(aBBTask);

        new RealLoop(aScene, aWindow).Run(frameLimit: 120);

        Assert.True(aPanel.IsBuilt());
        Assert.Equal(Path.GetFullPath(aPath), aWindow.ScreenshotWritten);
        var aImage = RL.Raylib.LoadImage(aPath);
        try
        {
            // The 1920 x 1080 layout is fitted into the image and centred. An image of 1280 x 800
            // gives a scale of 0.667, a top margin of 40 and a left margin of 0.
            float aScale = MathF.Min(aImage.Width / 1920f, aImage.Height / 1080f);
            float aTop = (aImage.Height - 1080 * aScale) / 2, aLeft = (aImage.Width - 1920 * aScale) / 2;
            // The first score row's staff lies 405 to 525 units from the top (the count-in row above it);
            // above the count-in numbers there is nothing.
            double aStaffInk = Ink(aImage, (int)(aLeft + 200 * aScale), (int)(aTop + 400 * aScale), (int)(1500 * aScale), (int)(130 * aScale));
            double aGapInk = Ink(aImage, (int)(aLeft + 200 * aScale), (int)(aTop + 20 * aScale), (int)(1500 * aScale), (int)(60 * aScale));
            Assert.True(aStaffInk > 0.03, $"no notes or staff lines where the first row should be (ink {aStaffInk:P1})");
            Assert.True(aGapInk < 0.005, $"ink above the count-in row (ink {aGapInk:P1})");
        }
        finally
        {
            RL.Raylib.UnloadImage(aImage);
        }
    }

    /// <summary>
    /// Returns the dark share of a rectangle, from 0 to 1, sampling every second pixel in both
    /// directions.
    /// </summary>
    private static double Ink(RL.Image theImage, int theX, int theY, int theWidth, int theHeight)
    {
        int aDark = 0, aAll = 0;
        for (int y = theY; y < theY + theHeight; y += 2)
        {
            for (int x = theX; x < theX + theWidth; x += 2)
            {
                var c = RL.Raylib.GetImageColor(theImage, x, y);
                aAll++;
                // The channels add up to at most 765; a grey of 66 per channel (198) counts as
                // dark, one of 67 (201) does not.
                if (c.R + c.G + c.B < 200) aDark++;
            }
        }
        return aAll == 0 ? 0 : (double)aDark / aAll;
    }
}
