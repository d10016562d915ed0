using System.Numerics;
using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Loop;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Prefs;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Time;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Window;
using Bumbalo.Game.Core;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Scene;
using Bumbalo.Game.Tests.Content;
using Bumbalo.Tools.SoundGen;
using RL = Raylib_cs;

namespace Bumbalo.Game.Tests.Playalong;

/// <summary>
/// The task screen in a real window (under Xvfb in scripts/test) during a run of stage 1, task 5 in
/// microphone mode, the microphone hearing a file with a late and two exact strokes: the picture
/// shows the pointer, the lit measure and the markers. Skipped without a display.
/// </summary>
public sealed class TaskScreenWindowTests : IDisposable
{
    private readonly string itsFolder = Directory.CreateTempSubdirectory("bumbalo-task-shot-").FullName;

    public void Dispose() => Directory.Delete(itsFolder, recursive: true);

    [SkippableFact]
    public void ScreenshotDuringARun_ShowsPointerHighlightAndMarkers()
    {
        Skip.IfNot(GameWindow.DisplayAvailable, "no X display answers (DISPLAY unset or no server there)");
        double aUnit = 60.0 / (72 * 256);
        var aMix = new Mix(9);
        foreach (var (aKey, aDeviation) in new[] { (1024, 0.0), (1280, 0.0), (1536, 0.13) })
            aMix.Add(DrumKit.WoodBlock(1500, 0.012), 1 + aKey * aUnit + aDeviation, 0.7f);
        string aWav = Path.Combine(itsFolder, "strokes.wav");
        File.WriteAllBytes(aWav, WavWriter.Encode(aMix));
        string aShot = Path.Combine(itsFolder, "task.png");

        var aResources = new ResourceLoader(ShippedContent.Root);
        var aScene = new Engine.Scene.Scene(new StopwatchClock());
        var aUi = UiSystem.Install(aScene, aResources);
        using var aWindow = new GameWindow(aUi);
        Skip.IfNot(aWindow.Open(), "the display does not open a window");
        // Sound on the frame clock: nothing is played into a sound server other tests may listen to.
        using var aAudio = AudioSystem.Open(new AudioOptions { Headless = true, MicrophoneFile = aWav, Sounds = aResources });
        aAudio.Install(aScene);
        var aPreferences = new MemoryPreferences();
        aPreferences.SetString(nameof(BBSetting.Language), "de");
        aPreferences.SetInt(nameof(BBSetting.Headphones), 1);
        string aProfile = Path.Combine(itsFolder, "profile");
        Log.WriteToStandardError = false;
        try
        {
            var aRoot = BBSceneBuilder.Build(aScene, aPreferences, aResources, new HeadlessPlatform(), UserFolders.InProfile(aProfile));
            var aStarter = aRoot.AddComponent<BBPlayTaskStarter>();
            aStarter.itsStageID = 1;
            aStarter.itsTaskNumber = "5";
            aStarter.itsMicrophoneMode = true;
            aStarter.itsScreenshotAudioTime = 6.6;
            var aLoop = new RealLoop(aScene, aWindow);
            bool aWritten = false;
            aStarter.itsTakeScreenshot = () => aWindow.RequestScreenshot(aShot, theWritten =>
            {
                aWritten = theWritten;
                aLoop.RequestStop();
            });
            aLoop.Run(frameLimit: 60 * 20);

            Assert.True(aWritten, "no picture was taken during the run: " + aStarter.itsState);
            var aRuntime = aStarter.GetRuntime()!;
            Assert.Equal(3, aRuntime.GetResult().itsTimingErrors.Count);
            var aLit = UiRect.Of(aRuntime.itsHighlightetMeasure!.GameObject).WorldBounds;
            var aImage = RL.Raylib.LoadImage(aShot);
            try
            {
                var aPicture = new Picture(aImage, aUi.Screen);
                Assert.True(aPicture.Count(new Rgba(0.90f, 0.18f, 0.38f)) > 100, "no pointer in the picture");
                Assert.True(aPicture.Count(new Rgba(0.93f, 0.52f, 0.05f)) > 40, "no late marker in the picture");
                Assert.True(aPicture.Count(new Rgba(0.10f, 0.62f, 0.25f)) > 40, "no exact marker in the picture");
                // The lit measure is warmer (less blue) than the measure after it.
                float aNextLeft = aLit.XMax + 20;
                float aLitBlue = aPicture.MeanBlue(aLit.XMin + 20, aLit.YMin + 10, aLit.Width - 40, aLit.Height - 20);
                float aOtherBlue = aPicture.MeanBlue(aNextLeft, aLit.YMin + 10, aLit.Width - 40, aLit.Height - 20);
                Assert.True(aLitBlue < aOtherBlue - 10, $"the lit measure (blue {aLitBlue:0}) is not lit against the next one (blue {aOtherBlue:0})");
            }
            finally
            {
                RL.Raylib.UnloadImage(aImage);
            }
        }
        finally
        {
            foreach (var aObject in aScene.Roots.ToArray()) aScene.DestroyImmediate(aObject);
            Log.WriteToStandardError = true;
            BBStaticState.Reset(new MemoryPreferences(), "file:///");
        }
    }

    /// <summary>A screenshot read in canvas units (1920 × 1080, origin lower-left).</summary>
    private sealed class Picture(RL.Image theImage, ScreenSpace theScreen)
    {
        public int Count(Rgba theColour)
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

        public float MeanBlue(float theLeft, float theBottom, float theWidth, float theHeight)
        {
            var aFrom = Pixel(new Vector2(theLeft, theBottom + theHeight));
            var aTo = Pixel(new Vector2(theLeft + theWidth, theBottom));
            long aSum = 0, aCount = 0;
            for (int y = (int)aFrom.Y; y < (int)aTo.Y; y++)
            {
                for (int x = (int)aFrom.X; x < (int)aTo.X; x++)
                {
                    if (x < 0 || y < 0 || x >= theImage.Width || y >= theImage.Height) continue;
                    aSum += RL.Raylib.GetImageColor(theImage, x, y).B;
                    aCount++;
                }
            }
            return aCount == 0 ? 255 : aSum / (float)aCount;
        }

        // Canvas to image pixels: the screen gives window pixels with y up, the image counts y down.
        private Vector2 Pixel(Vector2 theWorld)
        {
            var aScreen = theScreen.WorldToScreen(theWorld);
            return new Vector2(aScreen.X, theImage.Height - aScreen.Y);
        }
    }
}
