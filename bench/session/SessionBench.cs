/*
 * Drives the built game frame by frame through its own panels and input, and judges it by process
 * memory. Run picks the length and a throwaway profile folder, then hands over to Session, whose
 * constructor builds the scene on a headless loop and whose Run alternates memory marks with
 * rounds of PlayOne. PlayOne moves between panels with Press and Key, which inject input and then
 * step the loop through WaitFor until a panel condition holds or its time runs out. Simulated time
 * advances as these helpers step frames, and that time decides when the marks fall due. Each round
 * has to end on the main menu, since the next one starts by pressing its play button.
 */
using System.Diagnostics;
using System.Numerics;
using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Input;
using Bumbalo.Engine.Loop;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Prefs;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Render;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Core;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Results;
using Bumbalo.Game.Scene;
using Bumbalo.Game.Ui;
using Bumbalo.Game.Widgets;

namespace Bumbalo.Bench.session;

/// <summary>
/// `dotnet run -c Release --project bench -- session [MINUTES]`: a scripted session of the whole
/// game headless, on frames of 1/60 s run as fast as they go (time compressed): menu, map, a
/// stage, one of its play-along tasks played in touch mode with key taps, the reward screen, back
/// to the menu, over and over through the stages, with the settings in a file. Prints the
/// resident memory at the start and after 10 and 60 simulated minutes (or MINUTES), the managed
/// heap beside it, and whether it still grows over the second half. Goal: ≤ 300 MB, not growing.
/// </summary>
public static class SessionBench
{
    public const string Command = "session";

    private const double GoalMegabytes = 300;
    private const double FrameSeconds = 1.0 / 60;

    public static int Run(string[] theArgs)
    {
        if (theArgs.Length > 0 && theArgs[0] == "--window") return WindowSessionBench.Run(theArgs[1..]);
        // Anything that does not parse to a number above zero falls back to 60, so "0", "-5" and
        // "abc" all give the full hour.
        double aMinutes = theArgs.Length > 0 && double.TryParse(theArgs[0], System.Globalization.CultureInfo.InvariantCulture, out double m) && m > 0 ? m : 60;
        // The GUID gives each run a folder of its own, so no settings or progress carry over from
        // an earlier run.
        string aProfile = Path.Combine(Path.GetTempPath(), "bumbalo-session-" + Guid.NewGuid().ToString("N"));
        Log.WriteToStandardError = false;
        try
        {
            return new Session(aProfile).Run(aMinutes);
        }
        finally
        {
            // The flag is static and outlives the session, so it is put back even when the session
            // throws.
            Log.WriteToStandardError = true;
            // A folder that is missing or cannot be removed for an I/O reason must not replace the
            // bench's exit code with an exception.
            try { Directory.Delete(aProfile, true); } catch (IOException) { }
        }
    }

    private sealed class Session
    {
        private readonly HeadlessLoop itsLoop;
        private readonly Engine.Scene.Scene itsScene;
        private readonly UiSystem itsUi;
        private readonly BBGui itsGui;
        private readonly Stopwatch itsWall = new();
        private int itsRuns, itsFailures;
        private readonly Dictionary<string, int> itsFailurePlaces = new();
        private readonly HashSet<int> itsLocked = new();

        public Session(string theProfile)
        {
            var aFolders = UserFolders.InProfile(theProfile);
            var aPreferences = new FilePreferences(aFolders.PreferencesFile);
            // These settings are stored before BBSceneBuilder.Build receives the same preferences
            // object, so the game is built with them in place.
            aPreferences.SetString(nameof(BBSetting.Language), "de");
            aPreferences.SetInt(nameof(BBSetting.Input), 1);
            aPreferences.SetInt(nameof(BBSetting.Calibration), 1);
            itsLoop = HeadlessLoop.CreateWithScene(out itsScene, FrameSeconds);
            var aResources = new ResourceLoader(Path.Combine(AppContext.BaseDirectory, "content"));
            itsUi = UiSystem.Install(itsScene, aResources, new NullBackend());
            AudioSystem.Open(new AudioOptions { Headless = true, Sounds = aResources }).Install(itsScene);
            BBSceneBuilder.Build(itsScene, aPreferences, aResources, new HeadlessPlatform(), aFolders);
            PreferencesWatch.Install(itsScene, aPreferences);
            // Looked up after the scene is built; all later navigation compares this object's top
            // panel with its panel fields.
            itsGui = ORC.ORCAccessor.GetObject<BBGui>()!;
        }

        /// <summary>
        /// Minutes on the scene's clock, not the wall's: 3600 frames of 1/60 s make one.
        /// </summary>
        private double Minutes => itsScene.Time.Time / 60;

        public int Run(double theMinutes)
        {
            itsWall.Start();
            if (!WaitFor(() => itsGui.GetTopPanel() == itsGui.itsPanelMain, 10))
            {
                Console.WriteLine("session: the main menu never came up");
                return 1;
            }
            // Marks must stay in ascending order because the loop below walks them by index. A
            // 60-minute run gets 0, 10 and 60; a 5-minute run gets 0 and 5.
            var aMarks = new List<(string Name, double Minutes)> { ("start", 0) };
            if (theMinutes >= 20) aMarks.Add(("10 min", 10));
            aMarks.Add(($"{theMinutes:0} min", theMinutes));
            var aFigures = new List<(string Name, double Rss, double Heap)>();
            // NaN stands for "half time not measured yet".
            double aHalfRss = double.NaN;
            int aMark = 0, aStage = 1;
            while (aMark < aMarks.Count)
            {
                // Checked between rounds, so a reading can come somewhat later than its nominal
                // minute; the printed simulated time is the real one.
                if (Minutes >= aMarks[aMark].Minutes)
                {
                    var (aRss, aHeap, aCommitted) = Memory();
                    aFigures.Add((aMarks[aMark].Name, aRss, aHeap));
                    Console.WriteLine($"{aMarks[aMark].Name,-8} simulated {Minutes,6:0.0} min, wall {itsWall.Elapsed.TotalSeconds,6:0} s: "
                        + $"resident {aRss:0.0} MB, managed heap {aHeap:0.0} MB live of {aCommitted:0.0} MB committed, {itsRuns} runs played");
                    aMark++;
                    // Tests the next mark before playing again, so two marks passed in one round
                    // are both reported.
                    continue;
                }
                // Taken once, at the first check at or past half time, as the base for the growth
                // figure.
                if (double.IsNaN(aHalfRss) && Minutes >= theMinutes / 2) aHalfRss = Memory().Rss;
                // A stage still locked (its map spot does not open) is not tried again.
                if (!itsLocked.Contains(aStage)) PlayOne(aStage);
                // Stage numbers run from 1 and wrap round: with 3 stages, 1 goes to 2 and 3 goes
                // back to 1.
                aStage = aStage % BBData.GetStages().Count + 1;
            }
            double aEnd = aFigures[^1].Rss, aGrowth = aEnd - aHalfRss;
            // Growth must stay under a tenth of the half-time figure: from 200 MB, less than 20 MB
            // more. If the half-time reading is still NaN the comparison is false and the goal
            // counts as missed.
            bool aGood = aFigures.Max(f => f.Rss) <= GoalMegabytes && aGrowth < 0.1 * aHalfRss && itsFailures == 0;
            if (itsLocked.Count > 0) Console.WriteLine($"session: stages still locked, not played: {string.Join(", ", itsLocked.Order())}");
            Console.WriteLine($"session: {itsRuns} runs, {itsFailures} that did not go through; resident {aHalfRss:0.0} MB at half time, "
                + $"{aEnd:0.0} MB at the end ({aGrowth:+0.0;-0.0} MB); goal ≤ {GoalMegabytes} MB and not growing: {(aGood ? "met" : "missed")}");
            foreach (var (aWhere, aCount) in itsFailurePlaces) Console.WriteLine($"session: stuck {aCount} times at {aWhere}");
            return aGood ? 0 : 1;
        }

        // One round from the menu and back: a play-along task among the first of the stage, played with taps.
        private void PlayOne(int theStage)
        {
            var aMain = (BBGuiMain)itsGui.itsPanelMain!;
            var aMap = (BBGuiMap)itsGui.itsPanelMap!;
            var aList = (BBGuiStage)itsGui.itsPanelTasks!;
            var aTask = (BBGuiTask)itsGui.itsPanelTask!;
            itsStep = 0;
            bool aThrough = Press(aMain.itsButtonPlay!.Rect, () => itsGui.GetTopPanel() == aMap);
            // The map opened but the stage's list did not: the stage is noted as locked and left
            // with Escape, without counting as a failure.
            if (aThrough && !Press(aMap.itsButtonRects[theStage - 1], () => itsGui.GetTopPanel() == aList))
            {
                itsLocked.Add(theStage);
                Key(Engine.Input.Key.Escape, () => itsGui.GetTopPanel() == aMain);
                return;
            }
            var aTasks = BBData.GetStage(theStage)?.GetTasks() ?? [];
            // The index serves both the task list and the entry rectangles. With no play-along
            // task among the first three it is -1, and the round goes back to the menu as neither
            // a run nor a failure.
            int aIndex = Enumerable.Range(0, Math.Min(3, aTasks.Count)).FirstOrDefault(i => aTasks[i].IsPlayAlong(), -1);
            if (aThrough && aIndex >= 0)
            {
                // The entry may lead to a help panel or straight to the task, so either ends the
                // wait; help is then closed with Escape. The score must be ready before play is
                // pressed.
                aThrough = Press(aList.itsTaskEntryRects[aIndex], () => itsGui.GetTopPanel() is BBGuiHelp || (itsGui.GetTopPanel() == aTask && aTask.IsScoreReady()), 15);
                if (aThrough && itsGui.GetTopPanel() is BBGuiHelp) aThrough = Key(Engine.Input.Key.Escape, () => itsGui.GetTopPanel() == aTask && aTask.IsScoreReady(), 15);
                if (aThrough) aThrough = Press(aTask.itsButtonPlay!.Rect, aTask.IsPlaying);
                if (aThrough)
                {
                    // A tap about every 0.45 s while the piece plays, then the reward screen.
                    for (int i = 0; aTask.IsPlaying() && i < 60 * 600; i++)
                    {
                        // The key goes down on frames 0, 27, 54 and so on, and up one frame later,
                        // so each tap is held for one step.
                        if (i % 27 == 0) itsScene.Input.PressKey(Engine.Input.Key.Space);
                        else if (i % 27 == 1) itsScene.Input.ReleaseKey(Engine.Input.Key.Space);
                        itsLoop.Step();
                    }
                    // Sets a number apart from the counted presses, so a stall while waiting for
                    // the reward shows as step 100 and one while leaving it as 101.
                    itsStep = 100;
                    aThrough = WaitFor(() => itsGui.GetTopPanel() is BBGuiReward, 5);
                    // Counted once the reward shows; if leaving it then stalls, the same round
                    // also counts as a failure.
                    if (aThrough) itsRuns++;
                    if (aThrough) aThrough = Key(Engine.Input.Key.Escape, () => itsGui.GetTopPanel() == aTask);
                }
            }
            if (!aThrough)
            {
                itsFailures++;
                string aWhere = $"stage {theStage}, step {itsStep}, on {itsGui.GetTopPanel()?.GetType().Name ?? "nothing"} built {aTask.itsGuiScorepartwise?.IsBuilt()} same {aTask.itsGuiScorepartwise?.itsTask == aTask.itsTask} playing {aTask.IsPlaying()}";
                // The description is the key, so stalls in the same state add up to one line in
                // the final report.
                itsFailurePlaces[aWhere] = itsFailurePlaces.GetValueOrDefault(aWhere) + 1;
            }
            // The condition never holds, so each Escape gets its full 1.2 s to take effect before
            // the top panel is checked again; five tries at most.
            for (int i = 0; i < 5 && itsGui.GetTopPanel() != aMain; i++) Key(Engine.Input.Key.Escape, () => false, 1.2);
        }

        /// <summary>
        /// Number of presses and keys so far in the current round, reset by PlayOne; it tells where
        /// a round got stuck.
        /// </summary>
        private int itsStep;

        private bool Press(UiRect theTarget, Func<bool> theThen, double theSeconds = 8)
        {
            itsStep++;
            itsLoop.RunFrames(40);  // the screen takes presses once it has faded in
            // Read after the waiting frames, so the press aims at the centre of where the target
            // lies by then.
            var aBounds = theTarget.WorldBounds;
            var aPoint = itsUi.Screen.WorldToScreen(new Vector2((aBounds.XMin + aBounds.XMax) / 2, (aBounds.YMin + aBounds.YMax) / 2));
            itsUi.Pointers.Move(aPoint);
            itsUi.Pointers.Down(aPoint);
            // Frames must run between down and up, so the UI can see the pointer held.
            itsLoop.RunFrames(3);
            itsUi.Pointers.Up(aPoint);
            return WaitFor(theThen, theSeconds);
        }

        private bool Key(Engine.Input.Key theKey, Func<bool> theThen, double theSeconds = 8)
        {
            itsStep++;
            itsLoop.RunFrames(40);
            itsScene.Input.PressKey(theKey);
            // One frame runs with the key down; releasing it before a step could hide the press
            // from the game.
            itsLoop.Step();
            itsScene.Input.ReleaseKey(theKey);
            return WaitFor(theThen, theSeconds);
        }

        /// <summary>
        /// Turns simulated seconds into a frame limit: 8 s is about 480 frames, however fast they
        /// run.
        /// </summary>
        private bool WaitFor(Func<bool> theCondition, double theSeconds) => itsLoop.RunUntil(theCondition, (int)(theSeconds / FrameSeconds));

        private static (double Rss, double Heap, double Committed) Memory()
        {
            // Garbage is collected first, so the figures reflect what is still held rather than
            // what awaits collection.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            double aRss = double.NaN;
            foreach (string aLine in File.ReadLines("/proc/self/status"))
                if (aLine.StartsWith("VmRSS:", StringComparison.Ordinal))
                    aRss = double.Parse(aLine.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) / 1024;
            return (aRss, GC.GetTotalMemory(false) / 1048576.0, GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0);
        }
    }
}
