using System.Globalization;
using Bumbalo.Engine.Platform;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Widgets;

namespace Bumbalo.Bench.session;

/// <summary>
/// `session --window [OPENINGS]`: the screens opened again and again in a real window (needs a
/// display), where pictures become textures and text glyph atlases: the resident memory after each
/// round, and the growth per opening of each screen once every screen has been shown once
/// (goal 0: what a screen loads is released or reused when it closes).
/// </summary>
internal static class WindowSessionBench
{
    private const int FramesOnScreen = 90;

    public static int Run(string[] theArgs)
    {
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
        var aStages = BBData.GetStages().Take(2).ToList();
        var aScreens = new List<(string Name, Action Open, Action Close)>();
        foreach (var aStage in aStages)
            aScreens.Add(($"stage {aStage.GetID()}", () => aGui.OpenPanelStage(aStage, true), () => aGui.OpenPanelMap(false)));
        aScreens.Add(("settings", aGui.OpenPanelSettings, aGui.OpenPanelMain));
        aScreens.Add(("achievements", () => aScene.FindComponent<Bumbalo.Game.Results.BBAchievementManager>()!.ShowAchievements(), aGui.ClosePanelAchievements));

        // Per screen: the resident memory after its first opening and after its last.
        var aAfterFirst = new Dictionary<string, double>();
        var aGrowth = new Dictionary<string, double>();
        double aStageGrowth = 0;
        int aStageOpenings = 0;
        aGui.OpenPanelMap(true);
        Frames(FramesOnScreen);
        for (int aRound = 1; aRound <= aRounds; aRound++)
        {
            foreach (var (aName, aOpen, aClose) in aScreens)
            {
                double aBefore = Resident();
                aOpen();
                Frames(FramesOnScreen);
                aClose();
                Frames(FramesOnScreen);
                double aAfter = Resident();
                if (aRound == 1) aAfterFirst[aName] = aAfter;
                else aGrowth[aName] = aGrowth.GetValueOrDefault(aName) + (aAfter - aBefore);
                if (aName.StartsWith("stage", StringComparison.Ordinal))
                {
                    aStageOpenings++;
                    if (aRound > 1) aStageGrowth += aAfter - aBefore;
                }
            }
            if (aGui.GetTopPanel() != aGui.itsPanelMap)
            {
                aGui.OpenPanelMap(false);
                Frames(FramesOnScreen);
            }
            Console.WriteLine(F($"round {aRound,2}: resident {Resident():0.0} MB, managed heap {GC.GetTotalMemory(false) / 1048576.0:0.0} MB"));
        }
        Console.WriteLine("growth per opening after the first (resident memory, MB):");
        foreach (var (aName, _, _) in aScreens)
            Console.WriteLine(F($"  {aName,-14} {aGrowth[aName] / (aRounds - 1),+7:+0.00;-0.00}"));
        double aPerStage = aStageGrowth / (aStageOpenings - aStages.Count);
        double aEnd = Resident();
        Console.WriteLine(F($"memory: {aPerStage:+0.00;-0.00} MB per stage-screen opening, RSS {aEnd:0.0} MB after {aStageOpenings} openings"));
        var aClosing = System.Diagnostics.Stopwatch.StartNew();
        aGame.Dispose();
        Console.WriteLine(F($"closing the window after {aStageOpenings} openings: {aClosing.Elapsed.TotalMilliseconds:0} ms (goal ≤ 300 ms)"));
        WindowedGame.PrintLoad();
        return aPerStage <= 0.5 && aClosing.Elapsed.TotalMilliseconds <= 300 ? 0 : 1;
    }

    // Anonymous resident memory: the heap, the native libraries' allocations and software-drawn textures, not mapped files.
    private static double Resident()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        foreach (string aLine in File.ReadLines("/proc/self/status"))
            if (aLine.StartsWith("RssAnon:", StringComparison.Ordinal))
                return double.Parse(aLine.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
        return double.NaN;
    }

    private static string F(FormattableString theText) => theText.ToString(CultureInfo.InvariantCulture);
}
