using System.Numerics;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Ui;
using Bumbalo.Game.Tests.Support;

namespace Bumbalo.Game.Tests.Playalong;

/// <summary>
/// The window changes size while the score of stage 1, task 5 is built over its frames and again
/// while the run plays: the build finishes with the same layout, and the same taps (one of them a
/// click in the middle of the window, wherever the canvas now lies in it) are judged the same.
/// Headless: the screen is told the window's size each frame, as the window does.
/// </summary>
public sealed class ResizeDuringBuildTests(Xunit.Abstractions.ITestOutputHelper output)
{
    // Other aspects (letterboxed both ways), the smallest window and a very large one, and back.
    private static readonly (int Width, int Height)[] Sizes =
        [(1280, 720), (1000, 1000), (2560, 1080), (640, 960), (320, 240), (3840, 2160), (1366, 768), (1280, 720)];

    // When a tap comes (units, 20 before these), and whether it is a pointer click.
    private static readonly (double Matched, bool ByPointer)[] Taps =
        [(1024, false), (1280 + 37, true), (1536 + 38, false), (2048 - 38, true), (2304 - 74, false), (3072, true)];

    [Fact]
    public void ResizingDuringTheBuildAndTheRun_ChangesNeitherTheLayoutNorTheJudgement()
    {
        var (aLayout, aJudged) = Play(theResize: false);
        var (aResizedLayout, aResizedJudged) = Play(theResize: true);

        Assert.True(aLayout.Count > 100, $"only {aLayout.Count} elements in the built score");
        Assert.Equal(aLayout, aResizedLayout);
        Assert.Equal(6, aJudged.Count);
        Assert.Equal(aJudged, aResizedJudged);
    }

    private (List<string> Layout, List<string> Judged) Play(bool theResize)
    {
        using var aRig = new PlayAlongRig(1, "5");
        var aUi = UiSystem.For(aRig.Scene);
        int aFrame = 0;
        // A new size every few frames: the build's steps see one size, the next steps another.
        void SizeThisFrame()
        {
            if (!theResize || aFrame % 3 != 0) return;
            var (aWidth, aHeight) = Sizes[aFrame / 3 % Sizes.Length];
            aUi.Screen.SetWindowSize(aWidth, aHeight);
        }
        void Step()
        {
            SizeThisFrame();
            aFrame++;
            aRig.Loop.Step();
        }

        aRig.Starter.itsPressPlay = false;
        for (int i = 0; i < 1200 && !aRig.Starter.IsFinished() && aRig.Starter.itsState != Bumbalo.Game.Playalong.BBPlayTaskStarter.eState.eReady; i++) Step();
        var aScore = aRig.Screen.itsGuiScorepartwise!;
        Assert.True(aScore.IsBuilt(), "the score was not built: " + aScore.GetFailure() + " | " + string.Join(" | ", aRig.Lines));
        Assert.True(!theResize || aFrame > 3 * Sizes.Length, "the build was over before every size was tried");
        if (theResize)
        {
            string aFigure = $"headless resize: the task screen opened and its score was built in {aFrame} frames, the window size changing every third frame through {Sizes.Length} sizes";
            output.WriteLine(aFigure);
            TestReports.Figure("resize.txt", aFigure);
        }
        var aLayout = aScore.GameObject.GetComponentsInChildren<UiRect>(includeInactive: true)
            .Select(r => $"{r.GameObject.Name} {r.WorldBounds}").ToList();

        aRig.Starter.Play();
        foreach (var (aMatched, aByPointer) in Taps)
        {
            double aTime = aRig.AudioTimeOf(aMatched - 20 + 0.5);
            for (int i = 0; i < 60 * 60 && aRig.Player.GetMusicAudioTime() < aTime; i++) Step();
            if (aByPointer)
            {
                // The middle of the window, turned into canvas pixels as the window turns the mouse: at
                // the size of the frame that takes the click, which may be the frame that changes it.
                SizeThisFrame();
                var aPoint = aUi.Screen.WindowToScreen(new Vector2(aUi.Screen.WindowWidth / 2f, aUi.Screen.WindowHeight / 2f));
                aUi.Pointers.Down(aPoint);
                aUi.Pointers.Up(aPoint);
                Step();
            }
            else aRig.Runtime.HandleBeatAt(aTime, false);
        }
        for (int i = 0; i < 60 * 120 && !aRig.Starter.IsFinished(); i++) Step();
        Assert.True(aRig.Starter.IsFinished(), "the run did not end");
        Assert.DoesNotContain(aRig.PlatformLog, l => l.Level == LogLevel.Error);
        var aJudged = aRig.Runtime.GetResult().itsTimingErrors
            .Select(b => $"{b.itsKey} {b.itsType} {b.itsErrorMs:0.0} ms").ToList();
        return (aLayout, aJudged);
    }
}
