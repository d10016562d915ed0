using System.Globalization;
using Bumbalo.Engine.Platform;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Ui;
using Bumbalo.Game.Widgets;

namespace Bumbalo.Bench.session;

/// <summary>
/// `session --window [ROUNDS]`: the screens opened and closed again and again in a real window
/// (needs a display), where pictures become textures and text glyph atlases. Every screen is
/// opened a few times first; then each is opened ROUNDS times (10) in a row, and its growth per
/// opening is the resident memory it kept over them (goal 0: what a screen loads is released or
/// reused when it closes). The runtime compiles a method again,
/// optimised, once it has been called often, and a screen's opening code runs once per opening,
/// so in a normal run those compilations (native memory that stays, bounded by the code) go on
/// for the first fifty or so openings and would read as growth; the bench therefore runs itself
/// again with every method compiled once, optimised, and says how many were compiled while it measured.
/// </summary>
internal static class WindowSessionBench
{
    private const int FramesOnScreen = 90;
    private const int WarmUpRounds = 3;
    private const int MaxLoadFrames = 600;
    // What a resident-memory reading wavers by from one opening to the next, spread over the openings.
    private const double GrowthGoalMegabytes = 0.1;
    private const string TieringVariable = "DOTNET_TieredCompilation";

    public static int Run(string[] theArgs)
    {
        if (Environment.GetEnvironmentVariable(TieringVariable) != "0") return RunWithoutTiering(theArgs);
        int aRounds = theArgs.Length > 0 && int.TryParse(theArgs[0], out int n) && n >= 2 ? n : 10;
        Log.WriteToStandardError = false;
        var aGame = WindowedGame.Open();
        Log.WriteToStandardError = true;
        if (aGame == null)
        {
            Console.WriteLine("session --window: no window could be opened (no display?)");
            return 1;
        }
        var aScene = aGame.Scene;
        void Frames(int theCount)
        {
            for (int i = 0; i < theCount; i++) aScene.RunFrame(1.0 / 60);
        }
        Frames(120);
        var aGui = aScene.FindComponent<BBGui>()!;
        var aScreens = Screens(aScene, aGui);
        aGui.OpenPanelMap(true);
        Frames(FramesOnScreen);
        var aWall = System.Diagnostics.Stopwatch.StartNew();
        double aFirst = Resident();
        for (int aRound = 0; aRound < WarmUpRounds; aRound++)
            foreach (var aScreen in aScreens) Visit(aScreen, Frames);
        Console.WriteLine(F($"first openings: {WarmUpRounds} rounds of {aScreens.Count} screens in {aWall.Elapsed.TotalSeconds:0.0} s, resident {aFirst:0.0} → {Resident():0.0} MB"));

        // Each screen ROUNDS times in a row, so what stays is its own.
        var aGrowth = new Dictionary<string, double>();
        long aCompiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        double aStart = Resident();
        foreach (var aScreen in aScreens)
        {
            double aBefore = Resident();
            for (int aRound = 0; aRound < aRounds; aRound++) Visit(aScreen, Frames);
            double aAfter = Resident();
            aGrowth[aScreen.Name] = (aAfter - aBefore) / aRounds;
            Console.WriteLine(F($"{aScreen.Name,-16} {aRounds} openings: resident {aBefore:0.0} → {aAfter:0.0} MB, {Signed(aGrowth[aScreen.Name]),6} MB per opening; managed heap {GC.GetTotalMemory(false) / 1048576.0:0.0} MB of {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0.0} MB committed"));
        }
        double aEnd = Resident();
        int aOpenings = (WarmUpRounds + aRounds) * aScreens.Count;
        double aPerOpening = (aEnd - aStart) / (aRounds * aScreens.Count);
        double aPerStage = aScreens.Where(s => s.Name.StartsWith("stage", StringComparison.Ordinal)).Average(s => aGrowth[s.Name]);
        Console.WriteLine(F($"{System.Runtime.JitInfo.GetCompiledMethodCount() - aCompiled} methods compiled while measuring; worst screen {aGrowth.MaxBy(g => g.Value).Key} {Signed(aGrowth.Values.Max())} MB per opening"));
        Console.WriteLine(F($"all screens: {Signed(aPerOpening)} MB per screen opening"));
        Console.WriteLine(F($"memory: {Signed(aPerStage)} MB per stage-screen opening, RSS {aEnd:0.0} MB after {aOpenings} openings"));
        var aClosing = System.Diagnostics.Stopwatch.StartNew();
        aGame.Dispose();
        Console.WriteLine(F($"closing the window after {aOpenings} openings: {aClosing.Elapsed.TotalMilliseconds:0} ms (goal ≤ 300 ms)"));
        WindowedGame.PrintLoad();
        return aGrowth.Values.Max() <= GrowthGoalMegabytes && aClosing.Elapsed.TotalMilliseconds <= 300 ? 0 : 1;
    }

    private static int RunWithoutTiering(string[] theArgs)
    {
        string aHost = Environment.ProcessPath!;
        var aStart = new System.Diagnostics.ProcessStartInfo(aHost);
        if (Path.GetFileNameWithoutExtension(aHost) == "dotnet") aStart.ArgumentList.Add(typeof(WindowSessionBench).Assembly.Location);
        foreach (string aArg in new[] { SessionBench.Command, "--window" }.Concat(theArgs)) aStart.ArgumentList.Add(aArg);
        aStart.Environment[TieringVariable] = "0";
        using var aChild = System.Diagnostics.Process.Start(aStart)!;
        aChild.WaitForExit();
        return aChild.ExitCode;
    }

    private sealed record Screen(string Name, Action Open, Action Close, Func<bool>? Ready = null);

    // Each screen opened from the map and closed back to it, as a player goes.
    private static List<Screen> Screens(Engine.Scene.Scene theScene, BBGui theGui)
    {
        var aStages = BBData.GetStages().Take(2).ToList();
        var aScreens = new List<Screen>();
        foreach (var aStage in aStages)
            aScreens.Add(new($"stage {aStage.GetID()}", () => theGui.OpenPanelStage(aStage, true), () => theGui.OpenPanelMap(false)));
        var aTask = aStages[0].GetTasks().First(t => t.IsPlayAlong());
        var aStageScreen = (BBGuiStage)theGui.itsPanelTasks!;
        var aTaskScreen = (Bumbalo.Game.Playalong.BBGuiTask)theGui.itsPanelTask!;
        // As a tap on the task's entry does: black, the loading screen, then the task screen with its score.
        aScreens.Add(new("task screen", () =>
        {
            theGui.OpenPanelStage(aStages[0], true);
            aStageScreen.LoadTaskData(aTask);
        }, () =>
        {
            theGui.ClosePanelHelp();
            theGui.OpenPanelMap(false);
        }, () => theGui.GetTopPanel() is BBGuiHelp || (theGui.GetTopPanel() == aTaskScreen && aTaskScreen.IsScoreReady())));
        aScreens.Add(new("reward", () =>
        {
            aTask.SetProgressRuntime(1f);
            theGui.OpenPanelReward(aTask);
        }, () =>
        {
            aTask.SetProgressRuntime(0f);
            theGui.ClosePanelReward();
        }));
        aScreens.Add(new("main menu", theGui.OpenPanelMain, () => theGui.OpenPanelMap(false)));
        aScreens.Add(new("settings", theGui.OpenPanelSettings, () => theGui.OpenPanelMap(false)));
        aScreens.Add(new("achievements", () => theScene.FindComponent<Bumbalo.Game.Results.BBAchievementManager>()!.ShowAchievements(), theGui.ClosePanelAchievements));
        aScreens.Add(new("credits", theGui.OpenPanelCredits, theGui.ClosePanelCredits));
        aScreens.Add(new("language choice", theGui.OpenPanelLanguageSelection, () => theGui.OpenPanelMap(false)));
        return aScreens;
    }

    private static void Visit(Screen theScreen, Action<int> theFrames)
    {
        theScreen.Open();
        for (int i = 0; i < MaxLoadFrames && theScreen.Ready?.Invoke() == false; i++) theFrames(1);
        theFrames(FramesOnScreen);
        theScreen.Close();
        theFrames(FramesOnScreen);
    }

    // Anonymous resident memory: the heap, the native libraries' allocations and software-drawn textures, not mapped files.
    private static double Resident()
    {
        // Aggressive: the collector gives back the memory it no longer uses, so its own slack does not read as growth.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        foreach (string aLine in File.ReadLines("/proc/self/status"))
            if (aLine.StartsWith("RssAnon:", StringComparison.Ordinal))
                return double.Parse(aLine.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
        return double.NaN;
    }

    // Rounded first, so a reading just below zero does not print as "-0.00".
    private static string Signed(double theMegabytes) => (Math.Round(theMegabytes, 2) + 0.0).ToString("+0.00;-0.00", CultureInfo.InvariantCulture);

    private static string F(FormattableString theText) => theText.ToString(CultureInfo.InvariantCulture);
}
