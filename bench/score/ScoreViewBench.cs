using System.Diagnostics;
using Bumbalo.Engine.Loop;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Render;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Scene;
using Bumbalo.Game.Score.Model;
using Bumbalo.Game.Score.Model.Reader;
using Bumbalo.Game.Score.View;
using musicxml;
using ORC;

namespace Bumbalo.Bench.Score;

/// <summary>
/// `dotnet run -c Release --project bench -- score-view`: the build of the score view over its frames,
/// headless with the shipped pictures, for the longest shipped score and a 64-measure drum score.
/// Prints the build's own work (summed over its steps) and its longest step, which is what it adds
/// to a frame; goals 50 ms and 8 ms (half a 60 Hz frame). It also prints the whole frames of the
/// build (layout and draw list of everything on screen included), total and longest.
/// </summary>
public static class ScoreViewBench
{
    public const string Command = "score-view";

    private const double TotalGoalMs = 50;
    private const double FrameGoalMs = 8;
    private const int Runs = 7;
    // Until the JIT has recompiled the hot code the first builds run slower; the game's first build
    // of a run meets that too, so it is printed as well.
    private const int WarmUps = 3;

    public static int Run()
    {
        Log.WriteToStandardError = false;
        string aContent = Path.Combine(AppContext.BaseDirectory, "content");
        var (aName, aLongest, aPerLine, aCountIn) = FindLongestShippedScore(aContent);
        var aGenerated = BBScoreReader.Read(ScoreReadBench.MakeScore(64), "bench-64.musicxml")!;
        bool aMet = true;
        aMet &= Report(aName + " (longest shipped score)", aContent, aLongest, aPerLine, aCountIn);
        aMet &= Report("64-measure drum score (hi-hat eighths, snare and bass drum as chords, hairpins)", aContent, aGenerated, 4, 1);
        Log.WriteToStandardError = true;
        return aMet ? 0 : 1;
    }

    private static bool Report(string theName, string theContent, scorepartwise theScore, int thePerLine, int theCountIn)
    {
        var aCold = Measure(theContent, theScore, thePerLine, theCountIn).Build;
        for (int aWarmUp = 1; aWarmUp < WarmUps; aWarmUp++) Measure(theContent, theScore, thePerLine, theCountIn);
        var aBuilds = Enumerable.Range(0, Runs).Select(_ => Measure(theContent, theScore, thePerLine, theCountIn)).ToList();
        var aRuns = aBuilds.Select(aBuild => aBuild.Build).ToList();
        double aWork = Median(aRuns.Select(aRun => aRun.Work));
        double aStep = Median(aRuns.Select(aRun => aRun.Step));
        double aWorstStep = aRuns.Max(aRun => aRun.Step);
        var aLast = aRuns[^1];
        Console.WriteLine($"{theName}: {aLast.Measures} measures played, {aLast.Notes} note views, {aLast.Frames} frames");
        Console.WriteLine($"  build work {aWork:0.0} ms (median of {Runs} warm builds; goal <= {TotalGoalMs} ms), longest step {aStep:0.00} ms (median; worst {aWorstStep:0.00} ms; goal <= {FrameGoalMs} ms)");
        Console.WriteLine($"  whole frames of the build: {Median(aRuns.Select(aRun => aRun.Total)):0.0} ms in all, longest {Median(aRuns.Select(aRun => aRun.MaxFrame)):0.00} ms (medians; worst {aRuns.Max(aRun => aRun.MaxFrame):0.00} ms)");
        Console.WriteLine($"  a second build replacing the first: work {Median(aBuilds.Select(aBuild => aBuild.RebuildWork)):0.0} ms, longest step {Median(aBuilds.Select(aBuild => aBuild.RebuildStep)):0.00} ms (medians)");
        Console.WriteLine($"  first build of the process: work {aCold.Work:0.0} ms, longest step {aCold.Step:0.00} ms, longest frame {aCold.MaxFrame:0.00} ms");
        return aWork <= TotalGoalMs && aStep <= FrameGoalMs;
    }

    private static double Median(IEnumerable<double> theValues)
    {
        var aSorted = theValues.OrderBy(aValue => aValue).ToList();
        return aSorted[aSorted.Count / 2];
    }

    private static ((double Total, double MaxFrame, int Frames, int Measures, int Notes, double Work, double Step) Build, double RebuildWork, double RebuildStep) Measure(string theContent, scorepartwise theScore, int thePerLine, int theCountIn)
    {
        BBStaticState.Reset(new Bumbalo.Engine.Prefs.MemoryPreferences(), "file:///");
        var aLoop = HeadlessLoop.CreateWithScene(out var aScene);
        UiSystem.Install(aScene, new ResourceLoader(theContent), new NullBackend());
        aScene.CreateObject("Debug").AddComponent<ORCDebug>();
        var aCanvas = UiFactory.Canvas(aScene, "Canvas");
        var aArea = UiFactory.Element(aCanvas.GameObject, "ScoreArea");
        aArea.SetInsetAndSizeFromParentEdge(RectEdge.Left, BBScoreTemplateFactory.itsScoreAreaLeft, BBScoreTemplateFactory.itsScoreAreaWidth);
        aArea.SetInsetAndSizeFromParentEdge(RectEdge.Top, 60, 1000);
        var aPanel = BBScoreTemplateFactory.CreatePanel(aArea);
        aLoop.RunFrames(3);
        var aTask = new BBTask(new BBStage(1, "Etappe", ""), "Bench", "playalong", "", "", "bench.musicxml", "", "1", thePerLine, theCountIn, 80, "", "", false);
        aTask.SetScorePartWide(theScore);
        aPanel.Initialize(aTask);
        var aWatch = new Stopwatch();
        double aTotal = 0, aMax = 0;
        int aFrames = 0;
        while (!aPanel.IsBuilt() && aFrames < 1000 && aPanel.GetFailure().Length == 0)
        {
            aWatch.Restart();
            aLoop.Step();
            double aMs = aWatch.Elapsed.TotalMilliseconds;
            aTotal += aMs;
            aMax = Math.Max(aMax, aMs);
            aFrames++;
        }
        int aNotes = aPanel.itsMeasuresForText.Sum(aMeasure => aMeasure.GetNotes().Count + aMeasure.GetNotesRealPosition().Count);
        var aFirst = (aTotal, aMax, aFrames, aPanel.itsMeasures.Count, aNotes, aPanel.GetBuildWorkMs(), aPanel.GetBuildLongestStepMs());
        // The same score again: the new build first destroys everything of the old one.
        aPanel.Initialize(aTask);
        aLoop.RunUntil(aPanel.IsBuilt, 1000);
        return (aFirst, aPanel.GetBuildWorkMs(), aPanel.GetBuildLongestStepMs());
    }
    // The score with the most measures to play (repeats unrolled), then the most notes.
    private static (string Name, scorepartwise Score, int PerLine, int CountIn) FindLongestShippedScore(string theContent)
    {
        BBStaticState.Reset(new Bumbalo.Engine.Prefs.MemoryPreferences(), "file:///");
        var aLoop = HeadlessLoop.CreateWithScene(out var aScene);
        var aResources = new ResourceLoader(theContent);
        aScene.SetService(aResources);
        aScene.CreateObject("Debug").AddComponent<ORCDebug>();
        var aData = aScene.CreateObject("Data").AddComponent<BBData>();
        aData.LoadDataFromFile();
        var aBest = BBData.GetStages().SelectMany(aStage => aStage.GetTasks()).Where(aTask => aTask.IsPlayAlong())
            .Select(aTask =>
            {
                string aPath = "data/stage" + aTask.GetStage().GetID() + "/" + aTask.GetXMLName();
                var aScore = aResources.LoadText(aPath) is { } aText ? BBScoreReader.Read(aText, aPath) : null;
                var aOrder = aScore == null ? null : BBPlayOrder.Build(aScore.part[0], aTask.GetMeasuresCountdown());
                int aNotes = aScore?.part[0].measure.Sum(aMeasure => aMeasure.Items.OfType<note>().Count()) ?? 0;
                return (aPath, aScore, aTask, Plays: aOrder?.GetMeasures().Count ?? 0, aNotes);
            })
            .Where(aEntry => aEntry.aScore != null)
            .OrderByDescending(aEntry => aEntry.Plays).ThenByDescending(aEntry => aEntry.aNotes).First();
        _ = aLoop;
        return (aBest.aPath, aBest.aScore!, aBest.aTask.GetMeasuresPerLine(), aBest.aTask.GetMeasuresCountdown());
    }
}
