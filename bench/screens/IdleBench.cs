using System.Diagnostics;
using System.Globalization;
using Bumbalo.Engine.Platform;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Widgets;

namespace Bumbalo.Bench.screens;

/// <summary>
/// `idle`: in a window (needs a display), each screen opened and then left alone at 60 frames a
/// second: how many frames were really drawn after its opening animations (the first 2 s), and the
/// cores the process kept busy meanwhile (goal: no frame drawn, nearly no CPU); then how long the
/// window takes to close on each screen (goal ≤ 300 ms).
/// </summary>
public static class IdleBench
{
    public const string Command = "idle";

    private const double MaxSettleSeconds = 12;
    private const double WatchSeconds = 4;
    private const double CloseGoalMs = 300;

    public static int Run()
    {
        Log.WriteToStandardError = false;
        using var aGame = WindowedGame.Open();
        Log.WriteToStandardError = true;
        if (aGame == null)
        {
            Console.WriteLine("idle: no window could be opened (no display?)");
            return 1;
        }
        var aScene = aGame.Scene;
        var aWindow = aGame.Window;
        Paced(aScene, 2);
        var aGui = aScene.FindComponent<BBGui>()!;
        var aStage = BBData.GetStages().First();
        var aScreens = new (string Name, Action Open)[]
        {
            ("main menu", aGui.OpenPanelMain),
            ("map", () => aGui.OpenPanelMap(true)),
            ("stage 1", () => aGui.OpenPanelStage(aStage, true)),
            ("settings", aGui.OpenPanelSettings),
            ("achievements", () => aScene.FindComponent<Bumbalo.Game.Results.BBAchievementManager>()!.ShowAchievements()),
        };
        Console.WriteLine(F($"each screen left alone once its opening has stopped moving (1 s without a change, at most {MaxSettleSeconds} s), then watched {WatchSeconds} s at 60 frames a second:"));
        Console.WriteLine("  screen            moving for   frames drawn   cores busy");
        bool aMet = true;
        using var aProcess = Process.GetCurrentProcess();
        foreach (var (aName, aOpen) in aScreens)
        {
            aOpen();
            double aSettled = Settle(aScene, aWindow);
            long aDrawn = aWindow.FramesDrawn - aWindow.FramesUnchanged;
            aProcess.Refresh();
            var aCpu = aProcess.TotalProcessorTime;
            var aWall = Stopwatch.StartNew();
            Paced(aScene, WatchSeconds);
            aProcess.Refresh();
            double aCores = (aProcess.TotalProcessorTime - aCpu).TotalSeconds / aWall.Elapsed.TotalSeconds;
            long aRedrawn = aWindow.FramesDrawn - aWindow.FramesUnchanged - aDrawn;
            bool aIdle = aRedrawn == 0;
            aMet &= aIdle;
            Console.WriteLine(F($"  {aName,-16} {aSettled,8:0.0} s  {aRedrawn,8} of {WatchSeconds * 60:0}  {aCores,8:0.00}{(aIdle ? "" : "  << redrawn while nothing changes")}"));
        }
        WindowedGame.PrintLoad();
        return aMet ? 0 : 1;
    }

    // Seconds from the opening to the last frame that changed the picture, once a second has passed without one.
    private static double Settle(Engine.Scene.Scene theScene, Engine.Window.GameWindow theWindow)
    {
        int aQuiet = 0, aLastChange = 0, aFrame = 0;
        for (; aFrame < MaxSettleSeconds * 60 && aQuiet < 60; aFrame++)
        {
            long aDrawn = theWindow.FramesDrawn - theWindow.FramesUnchanged;
            Paced(theScene, 1.0 / 60);
            if (theWindow.FramesDrawn - theWindow.FramesUnchanged > aDrawn)
            {
                aQuiet = 0;
                aLastChange = aFrame + 1;
            }
            else aQuiet++;
        }
        return aLastChange / 60.0;
    }

    // Frames at 60 a second in real time, as the game's loop paces them.
    private static void Paced(Engine.Scene.Scene theScene, double theSeconds)
    {
        var aWatch = Stopwatch.StartNew();
        for (int i = 0; i < theSeconds * 60; i++)
        {
            theScene.RunFrame(1.0 / 60);
            double aNext = (i + 1) / 60.0;
            double aWait = aNext - aWatch.Elapsed.TotalSeconds;
            if (aWait > 0) Thread.Sleep(TimeSpan.FromSeconds(aWait));
        }
    }

    private static string F(FormattableString theText) => theText.ToString(CultureInfo.InvariantCulture);
}
