using System.Diagnostics;
using System.Text.RegularExpressions;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Window;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Widgets;

namespace Bumbalo.Bench.screens;

/// <summary>
/// `xvfb-run -a dotnet run --project bench -c Release -- screens`: how long a warm start takes from
/// the process start to the first interactive frame of the main menu (goal ≤ 1.0 s), and the frame
/// time p99 while each screen opens and settles (goal ≤ 8 ms), measured in a real window, unpaced.
/// This is the build as it is, compiled as it runs; the shipped archive is precompiled and starts
/// quicker (`scripts/package-start ARCHIVE` measures it the same way).
/// </summary>
public static class ScreensBench
{
    public const string Command = "screens";

    private const int StartRuns = 5;
    private const double StartGoalMs = 1000;
    private const double FrameGoalMs = 8;
    private const int FramesPerTransition = 45;
    private const int WarmUpFrames = 300;
    private const int LookToleranceSteps = 2;

    public static int Run()
    {
        if (!GameWindow.DisplayAvailable)
        {
            Console.WriteLine("screens: no display; run it under xvfb-run");
            return 1;
        }
        WindowedGame.PrintLoad();
        bool startOk = MeasureStart();
        bool framesOk = MeasureTransitions();
        return startOk && framesOk ? 0 : 1;
    }

    // Separate processes, as a player starts the game; the first run warms the disk cache and is not counted.
    private static bool MeasureStart()
    {
        string app = Path.Combine(AppContext.BaseDirectory, "bumbalo.dll");
        string profile = Directory.CreateTempSubdirectory("bumbalo-bench-").FullName;
        Directory.CreateDirectory(Path.Combine(profile, "config"));
        File.WriteAllText(Path.Combine(profile, "config", "preferences.json"), "{\"Language\":{\"string\":\"de\"}}");
        var times = new List<double>();
        try
        {
            for (int i = 0; i <= StartRuns; i++)
            {
                double? ms = StartOnce(app, profile);
                if (ms == null)
                {
                    Console.WriteLine("start: the game did not report its first interactive frame");
                    return false;
                }
                if (i > 0) times.Add(ms.Value);
            }
        }
        finally
        {
            Directory.Delete(profile, recursive: true);
        }
        times.Sort();
        double median = times[times.Count / 2];
        Console.WriteLine($"start to first interactive main-menu frame, warm, {StartRuns} runs: median {median:0} ms, " +
            $"slowest {times[^1]:0} ms (goal ≤ {StartGoalMs:0} ms)");
        return median <= StartGoalMs;
    }

    private static double? StartOnce(string app, string profile)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in new[] { app, "--profile", profile, "--frames", "40" }) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        string output = process.StandardError.ReadToEnd() + process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var match = Regex.Match(output, "first interactive frame after (\\d+) ms");
        return match.Success ? double.Parse(match.Groups[1].Value) : null;
    }

    private static bool MeasureTransitions()
    {
        Log.WriteToStandardError = false;
        using var game = WindowedGame.Open();
        if (game == null) return false;
        var scene = game.Scene;
        var ui = game.Ui;
        var window = game.Window;
        var watch = new Stopwatch();
        double threadCpu = 0, processCpu = 0;
        void Frame()
        {
            // Unpaced: what a frame costs, not how long the window waits for the next one.
            scene.Time.TargetFrameRate = 0;
            double thread = CpuClock.ThreadMs, process = CpuClock.ProcessMs;
            watch.Restart();
            scene.RunFrame(1.0 / 60);
            watch.Stop();
            threadCpu = CpuClock.ThreadMs - thread;
            processCpu = CpuClock.ProcessMs - process;
        }
        // Five seconds on the main menu first, as a player would spend there: pictures and glyphs are prepared meanwhile.
        for (int i = 0; i < WarmUpFrames; i++) Frame();
        var gui = scene.FindComponent<BBGui>()!;
        var results = new List<ScreenFrames>();
        var lookChanged = new List<string>();
        string shots = Directory.CreateTempSubdirectory("bumbalo-bench-look-").FullName;
        var transitions = new List<(string Name, Action Open)>();
        void Measure(string name, Action open) => transitions.Add((name, open));
        Measure("map", () => gui.OpenPanelMap(true));
        foreach (var stage in BBData.GetStages())
        {
            Measure("stage " + stage.GetID(), () => gui.OpenPanelStage(stage, true));
            Measure("map from stage " + stage.GetID(), () => gui.OpenPanelMap(false));
        }
        Measure("main menu", gui.OpenPanelMain);
        Measure("message box", () => gui.OpenPanelMessage("Achtung!", "Eine Frage", () => { }, () => { }, null));
        Measure("message box closes", gui.ClosePanelMessage);
        Measure("black fade", () => gui.OpenPanelBlackFade(null));
        Measure("loading screen", gui.OpenPanelLoading);
        Measure("fade from black", () => gui.ClosePanelBlackFade(null));
        var task = BBData.GetStages().First().GetTasks()[0];
        Measure("reward with confetti", () =>
        {
            task.SetProgressRuntime(1f);
            gui.OpenPanelReward(task);
        });
        Measure("reward closes", () =>
        {
            task.SetProgressRuntime(0f);
            gui.ClosePanelReward();
        });
        Measure("achievements list", () => scene.FindComponent<Bumbalo.Game.Results.BBAchievementManager>()!.ShowAchievements());
        Measure("achievements closes", gui.ClosePanelAchievements);
        Measure("language choice", gui.OpenPanelLanguageSelection);
        foreach (var (name, open) in transitions)
        {
            open();
            var frames = new ScreenFrames(name);
            var inPart = window.PaintedInPart;
            for (int i = 0; i < FramesPerTransition; i++)
            {
                Frame();
                frames.Add(watch.Elapsed.TotalMilliseconds, threadCpu, processCpu, window.LastFrameParts);
            }
            frames.InPart = (int)(window.PaintedInPart.Frames - inPart.Frames);
            frames.PartShare = frames.InPart == 0 ? 0 : (window.PaintedInPart.Shares - inPart.Shares) / frames.InPart;
            results.Add(frames);
            if (!SameWithHiddenLeftOut(game, shots, name)) lookChanged.Add(name);
        }
        // Again with every frame drawn whole, for comparison under the same load.
        window.RepaintsChangedOnly = false;
        for (int t = 0; t < transitions.Count; t++)
        {
            transitions[t].Open();
            var work = new List<double>();
            for (int i = 0; i < FramesPerTransition; i++)
            {
                Frame();
                work.Add(processCpu);
            }
            results[t].WholeWork = work;
        }
        window.RepaintsChangedOnly = true;
        // Again, each frame painted in part drawn whole as well (too slow to measure meanwhile).
        window.ChecksRepaintsInto = shots;
        foreach (var (_, open) in transitions)
        {
            open();
            for (int i = 0; i < FramesPerTransition; i++) Frame();
        }
        window.ChecksRepaintsInto = null;
        Log.WriteToStandardError = true;
        Console.WriteLine($"frames while each screen opens, {FramesPerTransition} frames each, unpaced, {ui.Screen.WindowWidth} × {ui.Screen.WindowHeight} window (ms);");
        Console.WriteLine("work is the processor time the frame took on all threads of the process (the software renderer's too), main thread its own share;");
        Console.WriteLine("wall is the time the frame took, waiting for cores on a busy machine included, its slowest frame split into");
        Console.WriteLine("update (steps, layout), prepare (pictures, glyphs ahead), build (draw list), submit (to GL), present (flush, swap):");
        ScreenFrames.PrintTable(results, FrameGoalMs);
        WindowedGame.PrintLoad();
        if (lookChanged.Count == 0) Directory.Delete(shots, recursive: true);
        Console.WriteLine(lookChanged.Count == 0
            ? $"leaving out hidden drawing changed no pixel by more than {LookToleranceSteps}/255 on any of the {results.Count} screens"
            : $"leaving out hidden drawing CHANGED the picture of: {string.Join(", ", lookChanged)} (both pictures of each in {shots})");
        var (checkedFrames, differing, largest) = window.RepaintCheck;
        Console.WriteLine(differing == 0
            ? $"{checkedFrames} frames painted in part over all screens opened again, each the same as drawn whole, pixel for pixel"
            : $"of {checkedFrames} frames painted in part, {differing} channel values DIFFER from the whole drawing, by at most {largest}/255 (pictures in {shots})");
        var worst = results.MaxBy(r => Math.Max(r.WorkP99, r.FirstWork))!;
        var worstWall = results.MaxBy(r => r.P99)!;
        double worstWork = Math.Max(worst.WorkP99, worst.FirstWork);
        Console.WriteLine($"worst frame work (first show or p99) {worstWork:0.00} ms on {worst.Name} (goal ≤ {FrameGoalMs} ms); worst wall p99 {worstWall.P99:0.00} ms on {worstWall.Name}");
        return worstWork <= FrameGoalMs && lookChanged.Count == 0 && differing == 0;
    }

    // The same moment drawn whole and with hidden drawing left out must give the same pixels.
    private static bool SameWithHiddenLeftOut(WindowedGame game, string folder, string screen)
    {
        var window = game.Window;
        string whole = Path.Combine(folder, screen + " whole.png"), leftOut = Path.Combine(folder, screen + " left out.png");
        window.LeavesOutHidden = false;
        window.RequestScreenshot(whole);
        // No time passes between the two pictures, so nothing moves.
        game.Scene.RunFrame(0);
        window.LeavesOutHidden = true;
        window.RequestScreenshot(leftOut);
        game.Scene.RunFrame(0);
        var a = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(whole), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        var b = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(leftOut), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        // A picture drawn as bands around a card samples its texture from other corners, which may
        // round a channel one step the other way now and then; a black shade folded into the colours
        // under it rounds once in each see-through layer instead of once at the end, up to two steps.
        // More than that is a real change.
        int differing = 0, largest = a.Data.Length == b.Data.Length ? 0 : 255;
        for (int i = 0; i < Math.Min(a.Data.Length, b.Data.Length); i++)
        {
            int d = Math.Abs(a.Data[i] - b.Data[i]);
            if (d == 0) continue;
            differing++;
            largest = Math.Max(largest, d);
        }
        if (differing > 0) Console.WriteLine($"  {screen}: {differing} channel values differ, by at most {largest}/255");
        if (largest > LookToleranceSteps) return false;
        File.Delete(whole);
        File.Delete(leftOut);
        return true;
    }
}
