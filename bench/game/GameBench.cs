using System.Globalization;
using Bumbalo.Engine.Input;
using Bumbalo.Engine.Loop;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Window;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Widgets;

namespace Bumbalo.Bench.game;

/// <summary>
/// `xvfb-run -a dotnet run --project bench -c Release -- game`: the game's running costs in one
/// run. In separate game processes, started as a player starts them: the time from the start to
/// the first frame, the CPU the start screen costs while nobody touches it (goal ≤ 10 % of a
/// core), how steady its frames are, the exit time (goal ≤ 0.3 s), and the work of a frame on the
/// UI demo (its start to the end of drawing; waiting for the next frame is not work); in this
/// process, the same figures of the task screen left alone (the playalong bench measures it
/// while a score plays). Then,
/// headless, the bytes allocated per steady frame on each screen, part by part (goal 0). With a
/// sound server the exit includes closing its devices; say which sink with PULSE_SINK.
/// </summary>
public static class GameBench
{
    public const string Command = "game";

    private const double IdleGoal = 0.10;
    private const double ExitGoalSeconds = 0.3;
    // The start screen settles, then its CPU is read over this window (seconds).
    private const double SettleSeconds = 2;
    private const double IdleSeconds = 5;
    private const int TaskFrames = 600;

    public static int Run()
    {
        bool ok = true;
        WindowedGame.PrintLoad();
        if (!GameWindow.DisplayAvailable)
        {
            Console.WriteLine("window: no display; run it under xvfb-run for the start, idle, exit and frame figures");
        }
        else
        {
            ok &= MeasureStartScreen();
            ok &= MeasureDemo();
            ok &= MeasureTaskScreen();
        }
        ok &= MeasureAllocations();
        return ok ? 0 : 1;
    }

    private static bool MeasureStartScreen()
    {
        // Warm starts, as a player's later ones: the first run fills the disk cache.
        GameProcess.Start(["--frames", "30", "--screenshot", "warm.png"], languageChosen: true, watchSeconds: 0);
        // Long enough to settle and to be watched; the screenshot then ends the run.
        bool ok = true;
        // The menu's figure moves until the player has left the game alone a while, then rests.
        double resting = new QuietClock().QuietAfter + 1;
        foreach (var (screen, languageChosen, settle) in new[]
                 {
                     ("first start (language choice)", false, SettleSeconds),
                     ("later starts (main menu, figure moving)", true, SettleSeconds),
                     ($"later starts (main menu, figure at rest after {resting:0} s without input)", true, resting),
                 })
        {
            int frames = (int)((settle + IdleSeconds + 2) * 60);
            var run = GameProcess.Start(["--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", "start.png"],
                languageChosen, watchSeconds: IdleSeconds, settleSeconds: settle);
            if (run == null) return false;
            Console.WriteLine($"{screen}, {(run.Log.Contains("no audio device could be opened", StringComparison.Ordinal) ? "no playback device (start a sound server to include it in the exit)" : "a playback device open")}:");
            Console.WriteLine($"  start to first frame: {run.FirstFrameSeconds * 1000:0} ms{(run.Interactive is { } i ? $"; the game's own figure: first interactive frame after {i}" : "")}");
            Console.WriteLine($"  left alone: {run.IdleCores:P1} of a core over {IdleSeconds:0} s (goal ≤ {IdleGoal:P0}); {run.Frames}");
            Console.WriteLine($"  exit: {run.ExitSeconds * 1000:0} ms from the screenshot to \"stopped\" (goal ≤ {ExitGoalSeconds * 1000:0} ms), {run.ProcessEndSeconds * 1000:0} ms to the end of the process");
            // A moving figure redraws every frame on purpose; only the still screens answer to the idle goal.
            bool still = !languageChosen || settle > SettleSeconds;
            ok &= (!still || run.IdleCores <= IdleGoal) && run.ExitSeconds <= ExitGoalSeconds;
        }
        return ok;
    }

    private static bool MeasureDemo()
    {
        var run = GameProcess.Start(["--demo", "ui", "--frames", "600", "--screenshot", "demo.png"], languageChosen: true, watchSeconds: 0);
        if (run == null) return false;
        Console.WriteLine($"UI demo in the window, 600 frames: {run.Frames}");
        return true;
    }

    // In this process: the game's scene in a window, its first task screen open and left alone.
    private static bool MeasureTaskScreen()
    {
        Log.WriteToStandardError = false;
        try
        {
            using var game = WindowedGame.Open();
            if (game == null) return false;
            var scene = game.Scene;
            var window = game.Window;
            new RealLoop(scene, window).Run(120);
            var gui = scene.FindComponent<BBGui>();
            var task = BBData.GetStages().FirstOrDefault()?.GetTasks().FirstOrDefault();
            if (gui == null || task == null)
            {
                Console.WriteLine("task screen: the game has no task to open");
                return false;
            }
            gui.OpenPanelTask(task);
            var loop = new RealLoop(scene, window);
            loop.Run(scene.Time.FrameCount + TaskFrames);
            Console.WriteLine($"task screen in the window, left alone, {TaskFrames} frames: {loop.Stats.Summary()}");
            foreach (var root in scene.Roots.ToArray()) scene.DestroyImmediate(root);
            return true;
        }
        finally
        {
            Log.WriteToStandardError = true;
        }
    }

    private static bool MeasureAllocations()
    {
        Log.WriteToStandardError = false;
        Console.WriteLine("bytes allocated per steady frame, headless (goal 0):");
        var results = SteadyScreens.Measure();
        Log.WriteToStandardError = true;
        foreach (var (name, figures) in results) Console.WriteLine($"  {name,-14} {figures.Describe()}");
        return results.All(r => r.Figures.Systems(FramePhase.Layout) == 0);
    }
}
