using System.Numerics;
using Bumbalo.Engine.Geometry;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Window;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Tests.Support;
using Xunit.Abstractions;
using static Bumbalo.Game.Score.View.BBGuiNote.eHitType;
using RL = Raylib_cs;

namespace Bumbalo.Game.Tests.Playalong;

/// <summary>
/// The real window (under Xvfb in scripts/test) is resized while the score of stage 1, task 5 is
/// being built, and again during the run (microphone mode, a file with two exact strokes and a
/// late one): the build finishes, each picture has the window's new size with the canvas centred
/// and bars in the camera's colour beside it, the lit measure is where the canvas puts it, and
/// the strokes are judged as without a resize. Skipped without a display.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ResizeWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string itsFolder = Directory.CreateTempSubdirectory("bumbalo-resize-").FullName;

    public void Dispose() => Directory.Delete(itsFolder, recursive: true);

    [SkippableFact]
    public void WindowResizedDuringTheBuildAndTheRun_KeepsTheCanvasCentred_AndTheJudgement()
    {
        using var aRig = TaskWindowRig.TryOpen(itsFolder, [(1024, 0.0), (1280, 0.0), (1536, 0.25)], out string aProblem);
        Skip.If(aRig == null, aProblem);
        var aErrors = new List<string>();
        Action<LogLevel, string> aListener = (aLevel, aMessage) => { if (aLevel == LogLevel.Error) lock (aErrors) aErrors.Add(aMessage); };
        Log.AddListener(aListener);
        try
        {
            var aScript = aRig.Root.AddComponent<ResizeScript>();
            aScript.itsStarter = aRig.Starter;
            aScript.itsWindow = aRig.Window;
            aScript.itsFolder = itsFolder;
            aScript.itsStop = aRig.Loop.RequestStop;
            aRig.Loop.Run(frameLimit: 60 * 30);

            Assert.True(aScript.itsBuildSizes.Count >= 2, $"the build saw only the sizes {string.Join(", ", aScript.itsBuildSizes)}");
            Assert.Equal(2, aScript.itsShots.Count);
            Assert.Equal(new[] { eExact, eExact, eLate }, aRig.Starter.GetRuntime()!.GetResult().itsTimingErrors.Select(b => b.itsType));
            var aBars = (aRig.Ui.MainCamera?.ClearColor ?? Rgba.Black).WithAlpha(1);
            foreach (var aShot in aScript.itsShots)
            {
                output.WriteLine($"{aShot.Path}: {aShot.Size}, lit measure at {aShot.Lit}");
                var aImage = RL.Raylib.LoadImage(aShot.Path);
                try
                {
                    Assert.Equal(aShot.Size, (aImage.Width, aImage.Height));
                    var aCanvas = aShot.Canvas;
                    Assert.True(aCanvas.Width < aImage.Width - 40 || aCanvas.Height < aImage.Height - 40, $"no bars at {aShot.Size}");
                    // The bars beside the canvas, both sides, are the camera's colour.
                    var aOutside = aCanvas.Width < aImage.Width - 40
                        ? new[] { new Vector2(aCanvas.X / 2, aImage.Height / 2f), new Vector2((aCanvas.XMax + aImage.Width) / 2, aImage.Height / 2f) }
                        : new[] { new Vector2(aImage.Width / 2f, aCanvas.Y / 2), new Vector2(aImage.Width / 2f, (aCanvas.YMax + aImage.Height) / 2) };
                    foreach (var aPoint in aOutside)
                    {
                        var c = RL.Raylib.GetImageColor(aImage, (int)aPoint.X, (int)aPoint.Y);
                        Assert.True(Near(c, aBars), $"the bar at {aPoint} in {aShot.Size} is {c.R},{c.G},{c.B}, not the camera's colour");
                    }
                    // The lit measure is warmer (less blue) than the measure after it, where the new size puts both.
                    var aLit = aShot.Lit;
                    var aInside = new RectF(aLit.X + 0.1f * aLit.Width, aLit.Y + 0.1f * aLit.Height, 0.8f * aLit.Width, 0.8f * aLit.Height);
                    float aLitBlue = TaskWindowRig.MeanBlue(aImage, aInside);
                    float aNextBlue = TaskWindowRig.MeanBlue(aImage, new RectF(aInside.X + aLit.Width, aInside.Y, aInside.Width, aInside.Height));
                    Assert.True(aLitBlue < aNextBlue - 10, $"at {aShot.Size} the lit measure (blue {aLitBlue:0}) is not lit against the next one (blue {aNextBlue:0})");
                }
                finally
                {
                    RL.Raylib.UnloadImage(aImage);
                }
            }
            lock (aErrors) Assert.Empty(aErrors);
            foreach (var aShot in aScript.itsShots) TestReports.Picture(aShot.Path, "resize-" + Path.GetFileName(aShot.Path));
            TestReports.Figure("resize.txt", $"window resize: the build met {aScript.itsBuildSizes.Count} window sizes ({string.Join(", ", aScript.itsBuildSizes)}), "
                + $"the run {string.Join(" and ", aScript.itsShots.Select(s => s.Size))}; judged {string.Join(", ", aRig.Starter.GetRuntime()!.GetResult().itsTimingErrors.Select(b => b.itsType))}");
        }
        finally
        {
            Log.RemoveListener(aListener);
        }
    }

    private static bool Near(RL.Color theColour, Rgba theExpected) =>
        Math.Abs(theColour.R - theExpected.RByte) < 6 && Math.Abs(theColour.G - theExpected.GByte) < 6 && Math.Abs(theColour.B - theExpected.BByte) < 6;

    /// <summary>One picture: its file, the window's size, the canvas and the lit measure in window pixels (y down).</summary>
    private sealed record Shot(string Path, (int, int) Size, RectF Canvas, RectF Lit);

    /// <summary>
    /// Resizes the window while the score builds (a square window, then a wide one), takes a
    /// picture once the run has lit a measure, resizes again (a tall one) and takes another.
    /// </summary>
    private sealed class ResizeScript : Component
    {
        private static readonly (int, int)[] BuildSizes = [(720, 720), (1280, 400)];
        private static readonly (int, int) WideSize = (1280, 400), TallSize = (800, 720);

        public BBPlayTaskStarter? itsStarter;
        public GameWindow? itsWindow;
        public string itsFolder = "";
        public Action? itsStop;
        public readonly List<(int, int)> itsBuildSizes = new();
        public readonly List<Shot> itsShots = new();
        private int itsBuildFrames;
        private bool itsShotPending;

        protected override void Update()
        {
            var aUi = UiSystem.For(Scene);
            var aSize = (aUi.Screen.WindowWidth, aUi.Screen.WindowHeight);
            if (itsStarter!.itsState is BBPlayTaskStarter.eState.eBuilding)
            {
                if (!itsBuildSizes.Contains(aSize)) itsBuildSizes.Add(aSize);
                // Every few frames another size, so the build's steps meet both.
                if (itsBuildFrames++ % 4 == 0)
                {
                    var (aWidth, aHeight) = BuildSizes[itsBuildFrames / 4 % BuildSizes.Length];
                    RL.Raylib.SetWindowSize(aWidth, aHeight);
                }
                return;
            }
            if (itsStarter.itsState != BBPlayTaskStarter.eState.eRunning || itsShotPending) return;
            double aTime = ORC.ORCAccessor.GetObject<BBAudioPlayer>()?.GetMusicAudioTime() ?? 0;
            var aWanted = itsShots.Count == 0 || aTime < 5.2 ? WideSize : TallSize;
            if (aSize != aWanted) RL.Raylib.SetWindowSize(aWanted.Item1, aWanted.Item2);
            else if (itsShots.Count == 0 && aTime >= 4.5) TakeShot("wide.png");
            else if (itsShots.Count == 1 && aTime >= 6.6) TakeShot("tall.png");
            else if (itsShots.Count == 2 && aTime >= 9.5) itsStop!();
        }

        private void TakeShot(string theName)
        {
            var aUi = UiSystem.For(Scene);
            var aRuntime = itsStarter!.GetRuntime()!;
            if (aRuntime.itsHighlightetMeasure == null) return;
            var aScreen = aUi.Screen;
            var aCanvas = aScreen.WorldRectToWindow(new RectF(Vector2.Zero, aScreen.ReferenceSize));
            var aLit = aScreen.WorldRectToWindow(UiRect.Of(aRuntime.itsHighlightetMeasure.GameObject).WorldBounds);
            string aPath = Path.Combine(itsFolder, theName);
            var aSize = (aScreen.WindowWidth, aScreen.WindowHeight);
            itsShotPending = true;
            itsWindow!.RequestScreenshot(aPath, theWritten =>
            {
                itsShotPending = false;
                if (theWritten) itsShots.Add(new Shot(aPath, aSize, aCanvas, aLit));
            });
        }
    }
}
