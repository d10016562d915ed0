using Bumbalo.Engine.Geometry;
using Bumbalo.Engine.Ui;
using Bumbalo.Game.Tests.Support;
using RL = Raylib_cs;

namespace Bumbalo.Game.Tests.Playalong;

/// <summary>
/// The task screen in a real window (under Xvfb in scripts/test) during a run of stage 1, task 5 in
/// microphone mode, the microphone hearing a file with a late and two exact strokes: the picture
/// shows the pointer, the lit measure and the markers. Skipped without a display.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TaskScreenWindowTests : IDisposable
{
    private readonly string itsFolder = Directory.CreateTempSubdirectory("bumbalo-task-shot-").FullName;

    public void Dispose() => Directory.Delete(itsFolder, recursive: true);

    [SkippableFact]
    public void ScreenshotDuringARun_ShowsPointerHighlightAndMarkers()
    {
        string aShot = Path.Combine(itsFolder, "task.png");
        using var aRig = TaskWindowRig.TryOpen(itsFolder, [(1024, 0.0), (1280, 0.0), (1536, 0.13)], out string aProblem);
        Skip.If(aRig == null, aProblem);
        var aStarter = aRig.Starter;
        aStarter.itsScreenshotAudioTime = 6.6;
        bool aWritten = false;
        aStarter.itsTakeScreenshot = () => aRig.Window.RequestScreenshot(aShot, theWritten =>
        {
            aWritten = theWritten;
            aRig.Loop.RequestStop();
        });
        aRig.Loop.Run(frameLimit: 60 * 20);

        Assert.True(aWritten, "no picture was taken during the run: " + aStarter.itsState);
        var aRuntime = aStarter.GetRuntime()!;
        Assert.Equal(3, aRuntime.GetResult().itsTimingErrors.Count);
        var aLit = UiRect.Of(aRuntime.itsHighlightetMeasure!.GameObject).WorldBounds;
        var aImage = RL.Raylib.LoadImage(aShot);
        try
        {
            Assert.True(Count(aImage, new Rgba(0.90f, 0.18f, 0.38f)) > 100, "no pointer in the picture");
            Assert.True(Count(aImage, new Rgba(0.93f, 0.52f, 0.05f)) > 40, "no late marker in the picture");
            Assert.True(Count(aImage, new Rgba(0.10f, 0.62f, 0.25f)) > 40, "no exact marker in the picture");
            // The lit measure is warmer (less blue) than the measure after it.
            var aScreen = aRig.Ui.Screen;
            var aInside = new RectF(aLit.XMin + 20, aLit.YMin + 10, aLit.Width - 40, aLit.Height - 20);
            float aLitBlue = TaskWindowRig.MeanBlue(aImage, aScreen.WorldRectToWindow(aInside));
            float aOtherBlue = TaskWindowRig.MeanBlue(aImage, aScreen.WorldRectToWindow(new RectF(aLit.XMax + 20, aInside.Y, aInside.Width, aInside.Height)));
            Assert.True(aLitBlue < aOtherBlue - 10, $"the lit measure (blue {aLitBlue:0}) is not lit against the next one (blue {aOtherBlue:0})");
        }
        finally
        {
            RL.Raylib.UnloadImage(aImage);
        }
    }

    private static int Count(RL.Image theImage, Rgba theColour)
    {
        int aCount = 0;
        for (int y = 0; y < theImage.Height; y++)
        {
            for (int x = 0; x < theImage.Width; x++)
            {
                var c = RL.Raylib.GetImageColor(theImage, x, y);
                if (Math.Abs(c.R - theColour.RByte) < 24 && Math.Abs(c.G - theColour.GByte) < 24 && Math.Abs(c.B - theColour.BByte) < 24) aCount++;
            }
        }
        return aCount;
    }
}
