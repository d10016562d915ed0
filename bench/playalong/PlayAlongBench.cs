/*
 * Picks the play-along task whose analysed score lasts longest, plays it on the task screen and
 * reports what a frame costs in time and allocated bytes. Measure builds a complete game scene,
 * waits until the task is ready, takes the idle allocation, starts play, warms up for a second and
 * steps frames for the measured time. FrameTimer sits in that scene as a system: it sends the taps
 * and records between the input phase and the end of the frame. IdleAllocated and RuntimeAllocated
 * are static side results that Print reads, so a result must be printed before the next Measure
 * overwrites them.
 */
using System.Diagnostics;
using System.Numerics;
using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Loop;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Prefs;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Time;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Render;
using Bumbalo.Engine.Window;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Core;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Scene;
using Bumbalo.Game.Score.Model;

namespace Bumbalo.Bench.playalong;

/// <summary>
/// `dotnet run -c Release --project bench -- playalong`: frame time on the task screen while the
/// longest shipped score plays and taps arrive 8 times a second, over 30 s: headless (layout and
/// draw lists, no window) and, when a display is there, in a real window (drawing included).
/// Goal p99 ≤ 8 ms and no allocation per frame in steady play.
/// </summary>
public static class PlayAlongBench
{
    public const string Command = "playalong";

    /// <summary>
    /// Counted in scene time, as the measuring loop compares it with the scene's clock; headless,
    /// this need not take 30 s of real time.
    /// </summary>
    private const double MeasuredSeconds = 30;
    private const double TapsPerSecond = 8;
    private const double GoalP99Ms = 8;

    public static int Run()
    {
        Log.WriteToStandardError = false;
        var (aStage, aTask, aLength) = FindLongestTask();
        Console.WriteLine($"longest shipped score: stage {aStage} task {aTask}, {aLength:0.0} s");
        var aHeadless = Measure(aStage, aTask, theWindow: false);
        Print("headless", aHeadless);
        // The headless run alone decides the exit code, and a run that could not be measured
        // counts as missing the goal. The window figures are printed for reading and do not change
        // the result.
        bool aGood = aHeadless != null && aHeadless.Process.P99 <= GoalP99Ms;
        if (!GameWindow.DisplayAvailable) Console.WriteLine("window: no display (DISPLAY is not set); run under Xvfb to measure the window");
        else
        {
            // Drawn whole every frame first, as a comparison under the same load.
            Print("window drawn whole", Measure(aStage, aTask, theWindow: true, theWhole: true));
            Print("window", Measure(aStage, aTask, theWindow: true));
        }
        Log.WriteToStandardError = true;
        return aGood ? 0 : 1;
    }

    /// <summary>
    /// Median, P99 and Max are wall time in ms, while Thread and Process hold processor time.
    /// SteadyShare is a fraction from 0 to 1 of the frames that allocated nothing on the main
    /// thread.
    /// </summary>
    private sealed record Figures(int Frames, double Median, double P99, double Max, double AllocatedMedian, double SteadyShare, int Judged,
        double AllocatedMean, double AllocatedWithTap, double AllocatedWithoutTap, Work Thread, Work Process);

    /// <summary>Processor time per frame: median, p99, max (ms).</summary>
    private sealed record Work(double Median, double P99, double Max)
    {
        /// <summary>
        /// Both percentiles are elements of the sorted list, without interpolation: 1000 times give
        /// indexes 500 and 990. The list must hold at least one time, since an empty one has no
        /// element to index.
        /// </summary>
        public static Work Of(List<double> theTimes)
        {
            var aSorted = theTimes.Order().ToArray();
            return new Work(aSorted[aSorted.Length / 2], aSorted[(int)(aSorted.Length * 0.99)], aSorted[^1]);
        }

        public override string ToString() => $"median {Median:0.000}, p99 {P99:0.000}, max {Max:0.000} ms";
    }

    /// <summary>
    /// Null stands for a Measure that gave up early. RuntimeAllocated is set by the headless run,
    /// so the window lines repeat that run's value, whereas IdleAllocated belongs to the run being
    /// printed.
    /// </summary>
    private static void Print(string theWhere, Figures? theFigures) => Console.WriteLine(theFigures == null
        ? $"{theWhere}: the run could not be measured"
        : $"{theWhere}: {theFigures.Frames} frames over {MeasuredSeconds} s with {TapsPerSecond} taps/s ({theFigures.Judged} judged): "
          + $"frame work (processor time of all threads) {theFigures.Process}, of the main thread {theFigures.Thread} (goal p99 ≤ {GoalP99Ms} ms); "
          + $"wall time median {theFigures.Median:0.000} ms, p99 {theFigures.P99:0.000} ms, max {theFigures.Max:0.000} ms; "
          + $"allocated per frame mean {theFigures.AllocatedMean:0} bytes (frames with a tap {theFigures.AllocatedWithTap:0}, the others {theFigures.AllocatedWithoutTap:0}; goal 0), "
          + $"median {theFigures.AllocatedMedian:0} bytes, {theFigures.SteadyShare:P0} of frames allocate nothing "
          + $"(the idle task screen: {IdleAllocated:0} bytes per frame; the runtime's own frame and physics step: {RuntimeAllocated:0.0} bytes)");

    /// <summary>
    /// Compares the analysed lengths of the play-along tasks. Ties keep the task met first, and
    /// stage 1 task "1" with length 0 is returned if no score can be analysed.
    /// </summary>
    private static (int, string, double) FindLongestTask()
    {
        var aResources = new ResourceLoader(Path.Combine(AppContext.BaseDirectory, "content"));
        // No frame is run on this scene; it just carries the resource service and the component
        // that loads the catalogue, so its clock never has to advance.
        var aScene = new Scene(new ManualClock());
        BBStaticState.Reset(new MemoryPreferences(), aResources.ContentUrl);
        aScene.SetService(aResources);
        var aData = aScene.CreateObject("Data").AddComponent<BBData>();
        aData.LoadDataFromFile();
        (int, string, double) aBest = (1, "1", 0);
        foreach (var aTask in BBData.GetStages().SelectMany(s => s.GetTasks()).Where(t => t.IsPlayAlong()))
        {
            string aPath = "data/stage" + aTask.GetStage().GetID() + "/" + aTask.GetXMLName();
            // A missing text is read as an empty string, and a score the reader returns as null is
            // skipped instead of ending the search.
            var aScore = Bumbalo.Game.Score.Model.Reader.BBScoreReader.Read(aResources.LoadText(aPath) ?? "", aPath);
            if (aScore == null) continue;
            // The length depends on the task's own countdown and tempo as well as the score, so
            // two tasks sharing a score can differ.
            var aAnalysis = BBScoreAnalysis.Analyse(aScore, aTask.GetMeasuresCountdown(), aTask.GetBPM(), out _);
            if (aAnalysis != null && aAnalysis.GetLength() > aBest.Item3) aBest = (aTask.GetStage().GetID(), aTask.GetTaskNumber(), aAnalysis.GetLength());
        }
        // The static state outlives this scene; resetting it keeps the preferences used for the
        // search out of the runs that follow.
        BBStaticState.Reset(new MemoryPreferences(), aResources.ContentUrl);
        return aBest;
    }

    // Bytes per frame of the idle task screen, measured before the run of the last Measure, and of
    // the runtime's own frame and physics steps while it runs.
    private static double IdleAllocated;

    /// <summary>
    /// Scene seconds of further play during which the repaints are compared.
    /// </summary>
    private const double CheckedSeconds = 5;

    // After the measured frames, so the checking's cost stays out of them: every frame painted in
    // part is drawn again whole and compared pixel by pixel.
    private static void CheckRepaints(GameWindow theWindow, BBGuiTask theScreen, BBPlayTaskStarter theStarter, Action theStep, Scene theScene)
    {
        // The second value is a sum of window shares over the partly painted frames, hence the
        // division for the average: a sum of 50 over 200 frames prints as 25 %. Zero frames are
        // handled apart, to avoid dividing by zero.
        var (aFrames, aShares) = theWindow.PaintedInPart;
        long aDrawn = theWindow.FramesDrawn - theWindow.FramesUnchanged;
        Console.WriteLine($"window: {aDrawn} frames drawn, {aFrames} of them painted in part ({(aFrames == 0 ? 0 : aShares / aFrames):P1} of the window on average)");
        string aFolder = Directory.CreateTempSubdirectory("bumbalo-bench-repaint-").FullName;
        // Setting a folder switches the comparison on and null switches it off again below. The
        // folder is deleted when nothing differed and kept otherwise, because the message then
        // points to its pictures.
        theWindow.ChecksRepaintsInto = aFolder;
        double aEnd = theScene.Time.Time + CheckedSeconds;
        while (theScene.Time.Time < aEnd)
        {
            if (theStarter.IsFinished() && !theScreen.IsPlaying()) theScreen.ToggleMusic();
            theStep();
        }
        theWindow.ChecksRepaintsInto = null;
        var (aChecked, aDiffering, aLargest) = theWindow.RepaintCheck;
        if (aDiffering == 0) Directory.Delete(aFolder, recursive: true);
        Console.WriteLine(aDiffering == 0
            ? $"window: {aChecked} frames painted in part over {CheckedSeconds} s of play, each the same as drawn whole, pixel for pixel"
            : $"window: of {aChecked} frames painted in part, {aDiffering} channel values DIFFER from the whole drawing, by at most {aLargest}/255 (pictures in {aFolder})");
    }
    /// <summary>
    /// Stays NaN until a headless run has measured it.
    /// </summary>
    private static double RuntimeAllocated = double.NaN;

    // The runtime's two steps called on their own (through reflection, which itself costs a few bytes).
    internal static (System.Reflection.MethodInfo Update, System.Reflection.MethodInfo Fixed) RuntimeSteps()
    {
        const System.Reflection.BindingFlags aFlags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;
        // The names are looked up at run time, so the compiler does not notice a renamed method:
        // the lookup would give null and the first Invoke would throw.
        return (typeof(BBGuiRuntime).GetMethod("Update", aFlags)!, typeof(BBGuiRuntime).GetMethod("FixedUpdate", aFlags)!);
    }

    /// <summary>
    /// Calls each step once uncounted, so first-call costs stay out, then averages 1000 pairs:
    /// 24,000 bytes in total would give 24.0 per pair. This drives the runtime outside the scene's
    /// frames, so it must come after the measured play.
    /// </summary>
    private static double MeasureRuntimeSteps(BBGuiRuntime theRuntime)
    {
        var (aUpdate, aFixed) = RuntimeSteps();
        aUpdate.Invoke(theRuntime, null);
        aFixed.Invoke(theRuntime, null);
        long aBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            aUpdate.Invoke(theRuntime, null);
            aFixed.Invoke(theRuntime, null);
        }
        return (GC.GetAllocatedBytesForCurrentThread() - aBefore) / 1000.0;
    }

    /// <summary>
    /// Returns null if the window does not open or the task does not become ready. theWhole matters
    /// just for a window, where it turns off painting the changed parts alone.
    /// </summary>
    private static Figures? Measure(int theStage, string theTask, bool theWindow, bool theWhole = false)
    {
        // A fresh random name per run, so no run finds user files left by another; the folder is
        // removed at the end.
        string aProfile = Path.Combine(Path.GetTempPath(), "bumbalo-bench-" + Guid.NewGuid().ToString("N"));
        var aResources = new ResourceLoader(Path.Combine(AppContext.BaseDirectory, "content"));
        HeadlessLoop? aHeadless = null;
        Scene aScene;
        // The window runs in real time from a stopwatch, while the headless loop creates the scene
        // and advances it by its own steps.
        if (theWindow) aScene = new Scene(new StopwatchClock());
        else aHeadless = HeadlessLoop.CreateWithScene(out aScene);
        var aUi = theWindow ? UiSystem.Install(aScene, aResources) : UiSystem.Install(aScene, aResources, new NullBackend());
        using var aWindow = theWindow ? new GameWindow(aUi) : null;
        if (aWindow != null && !aWindow.Open()) return null;
        if (aWindow != null) aWindow.RepaintsChangedOnly = !theWhole;
        using var aAudio = AudioSystem.Open(new AudioOptions { Headless = !theWindow, Sounds = aResources });
        aAudio.Install(aScene);
        var aPreferences = new MemoryPreferences();
        aPreferences.SetString(nameof(BBSetting.Language), "de");
        var aRoot = BBSceneBuilder.Build(aScene, aPreferences, aResources, new HeadlessPlatform(), UserFolders.InProfile(aProfile));
        var aStarter = aRoot.AddComponent<BBPlayTaskStarter>();
        aStarter.itsStageID = theStage;
        aStarter.itsTaskNumber = theTask;
        var aTimer = new FrameTimer(aUi) { itsWindow = aWindow };
        aScene.AddSystem(aTimer);
        if (aWindow != null) aScene.Time.TargetFrameRate = 0;  // no frame limiter: measure the work
        void Step()
        {
            // A window frame is given the time since the previous frame's input phase, capped at a
            // quarter second: after a stall of 2 s the scene is handed 0.25 s, not the whole gap.
            if (aHeadless != null) aHeadless.Step();
            else aScene.RunFrame(Math.Min(aScene.Time.RealtimeSinceStartup - aTimer.LastStart, 0.25));
        }
        // Must be set before the first step: the idle figures need the screen without a run, and
        // Play is called after they are taken.
        aStarter.itsPressPlay = false;
        // The limit of 60 s is wall time, so a task that never gets ready cannot hang the bench.
        var aStart = Stopwatch.StartNew();
        while (aStarter.itsState != BBPlayTaskStarter.eState.eReady && aStart.Elapsed.TotalSeconds < 60 && !aStarter.IsFinished()) Step();
        if (aStarter.itsState != BBPlayTaskStarter.eState.eReady) return null;
        // The same screen idle first: what a frame allocates without a run, for comparison.
        for (int i = 0; i < 120; i++) Step();
        // The 120 frames before this settle the screen uncounted; the next 120 are averaged. The
        // counter covers the calling thread and only grows, so a collection in between does not
        // disturb the difference.
        long aIdleBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) Step();
        IdleAllocated = (GC.GetAllocatedBytesForCurrentThread() - aIdleBefore) / 120.0;
        aStarter.Play();
        var aRuntime = aStarter.GetRuntime()!;
        var aScreen = (BBGuiTask)ORC.ORCAccessor.GetObject<Bumbalo.Game.Widgets.BBGui>()!.itsPanelTask!;
        int aJudged = 0;
        aRuntime.EventNoteJudged += (_, _) => aJudged++;
        // A second of play first: fonts, pictures and the first markers are made once.
        double aWarm = aScene.Time.Time + 1;
        while (aScene.Time.Time < aWarm) Step();
        // Called between two steps, so recording starts with a whole frame, and that frame also
        // gets the first tap.
        aTimer.Begin(aScene.Time.Time);
        double aEnd = aScene.Time.Time + MeasuredSeconds;
        while (aScene.Time.Time < aEnd)
        {
            // A piece shorter than the measurement is played again.
            if (aStarter.IsFinished() && !aScreen.IsPlaying()) aScreen.ToggleMusic();
            Step();
        }
        // Runs after the measured frames and outside the scene's phases, so the timer records none
        // of these steps.
        if (!theWindow) RuntimeAllocated = MeasureRuntimeSteps(aRuntime);
        // Taken before CheckRepaints, because the timer keeps tapping and recording while the
        // repaints are checked and those slower frames would enter the figures.
        var aFigures = aTimer.Finish(aJudged);
        if (aTimer.DrawnWork is { } aDrawn) Console.WriteLine($"window{(theWhole ? " drawn whole" : "")}: work of the frames drawn (the others showed no change) {aDrawn}");
        if (aWindow != null && !theWhole) CheckRepaints(aWindow, aScreen, aStarter, Step, aScene);
        // Walks a copy, since destroying an object changes the set of roots.
        foreach (var aObject in aScene.Roots.ToArray()) aScene.DestroyImmediate(aObject);
        BBStaticState.Reset(new MemoryPreferences(), "file:///");
        // A folder that was never created or is still in use raises an IOException; the figures
        // are returned all the same.
        try { Directory.Delete(aProfile, true); } catch (IOException) { }
        return aFigures;
    }

    /// <summary>Times each frame from its input phase to its end, feeds the taps, counts allocation.</summary>
    private sealed class FrameTimer(UiSystem theUi) : ISceneSystem
    {
        /// <summary>
        /// The lists of times, work, allocation and taps grow together, one entry per measured
        /// frame, so the same index means the same frame. itsDrawnWork is the exception: it skips
        /// unchanged frames.
        /// </summary>
        private readonly Stopwatch itsWatch = Stopwatch.StartNew();
        private readonly List<double> itsTimes = new();
        private readonly List<double> itsThreadWork = new();
        private readonly List<double> itsProcessWork = new();
        private double itsThreadAtStart, itsProcessAtStart;
        private readonly List<long> itsAllocated = new();
        private readonly List<bool> itsTapped = new();
        private readonly List<double> itsDrawnWork = new();
        private long itsUnchangedAtStart;

        /// <summary>The window whose drawn frames are told apart from those it left as they were (none headless).</summary>
        public GameWindow? itsWindow;
        private bool itsTapNow;
        private bool itsMeasuring;
        /// <summary>
        /// Scene time in seconds at which the next tap is due, unlike itsFrameStart, which is in ms
        /// of the stopwatch.
        /// </summary>
        private double itsNextTap;
        private long itsAllocatedAtStart;
        private double itsFrameStart;

        /// <summary>
        /// Real time in seconds at the last input phase. It is updated before Begin too, since Step
        /// needs it for the length of a window frame from the start.
        /// </summary>
        public double LastStart { get; private set; }

        public void Begin(double theNow)
        {
            itsMeasuring = true;
            itsNextTap = theNow;
        }

        public void Run(FramePhase thePhase)
        {
            if (thePhase == FramePhase.Input)
            {
                // The start values are read before the tap is sent, so the work and allocation of
                // handling a tap count towards its frame.
                itsFrameStart = itsWatch.Elapsed.TotalMilliseconds;
                itsThreadAtStart = screens.CpuClock.ThreadMs;
                itsProcessAtStart = screens.CpuClock.ProcessMs;
                LastStart = theUi.Scene.Time.RealtimeSinceStartup;
                itsAllocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
                itsUnchangedAtStart = itsWindow?.FramesUnchanged ?? 0;
                itsTapNow = false;
                if (!itsMeasuring || theUi.Scene.Time.Time < itsNextTap) return;
                itsTapNow = true;
                // Moves on from the due time, not from now, so late frames do not lower the rate:
                // a tap due at 10.000 and sent at 10.004 is followed by one due at 10.125. A frame
                // sends at most one tap.
                itsNextTap += 1 / TapsPerSecond;
                var aCentre = new Vector2(theUi.Screen.PixelWidth / 2, theUi.Screen.PixelHeight / 2);
                theUi.Pointers.Down(aCentre);
                theUi.Pointers.Up(aCentre);
                // Handles the press and release at once, within the frame being timed.
                theUi.Events.ProcessPending();
            }
            else if (thePhase == FramePhase.EndOfFrame && itsMeasuring)
            {
                itsTimes.Add(itsWatch.Elapsed.TotalMilliseconds - itsFrameStart);
                itsThreadWork.Add(screens.CpuClock.ThreadMs - itsThreadAtStart);
                itsProcessWork.Add(screens.CpuClock.ProcessMs - itsProcessAtStart);
                itsAllocated.Add(GC.GetAllocatedBytesForCurrentThread() - itsAllocatedAtStart);
                itsTapped.Add(itsTapNow);
                // An unchanged counter that did not rise means the window was drawn in this frame.
                // It reuses the process time just added, so it must follow that line.
                if (itsWindow != null && itsWindow.FramesUnchanged == itsUnchangedAtStart) itsDrawnWork.Add(itsProcessWork[^1]);
            }
        }

        /// <summary>The work of the frames that were drawn (not left as they were), or null headless.</summary>
        public Work? DrawnWork => itsDrawnWork.Count == 0 ? null : Work.Of(itsDrawnWork);

        /// <summary>
        /// Needs at least one measured frame, as the averages and indexes fail on empty lists.
        /// Sorting works on copies, which keeps the original lists in frame order for MeanWhere.
        /// </summary>
        public Figures Finish(int theJudged)
        {
            var aTimes = itsTimes.OrderBy(t => t).ToArray();
            var aAllocated = itsAllocated.OrderBy(a => a).ToArray();
            return new Figures(aTimes.Length, aTimes[aTimes.Length / 2], aTimes[(int)(aTimes.Length * 0.99)], aTimes[^1],
                aAllocated[aAllocated.Length / 2], aAllocated.Count(a => a == 0) / (double)aAllocated.Length, theJudged,
                itsAllocated.Average(), MeanWhere(true), MeanWhere(false), Work.Of(itsThreadWork), Work.Of(itsProcessWork));
        }

        /// <summary>
        /// Pairs allocation and tap flag by index. With no frame of the asked kind it gives 0,
        /// where Average would throw.
        /// </summary>
        private double MeanWhere(bool theTapped)
        {
            var aBytes = itsAllocated.Where((_, i) => itsTapped[i] == theTapped).ToArray();
            return aBytes.Length == 0 ? 0 : aBytes.Average();
        }
    }
}
