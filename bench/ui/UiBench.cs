using System.Diagnostics;
using System.Numerics;
using Bumbalo.Engine.Demo;
using Bumbalo.Engine.Loop;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Render;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Time;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Engine.Ui.Layout;
using Bumbalo.Engine.Window;

namespace Bumbalo.Bench.ui;

/// <summary>
/// `dotnet run --project bench -c Release -- ui`: the cost of one frame of a long score headless
/// (2,000 elements laid out and turned into a draw list; goal under 4 ms), and, when a display is
/// there (for example Xvfb), the frame rate of the UI demo in a real window (goal 60 per second).
/// </summary>
public static class UiBench
{
    public const string Command = "ui";

    private const int Rows = 25;
    private const int MeasuresPerRow = 4;
    private const int NotesPerMeasure = 17;
    private const int WarmUpFrames = 120;
    private const int MeasuredFrames = 1000;
    private const double BudgetMs = 4;
    private const int WindowFrames = 600;

    public static int Run()
    {
        Log.WriteToStandardError = false;
        var (median, p99, elements, allocated) = MeasureHeadlessFrames();
        Console.WriteLine($"headless frame of {elements} elements (layout + draw list): median {median:0.000} ms, p99 {p99:0.000} ms (goal < {BudgetMs} ms), {allocated:0} bytes allocated per frame");
        Log.WriteToStandardError = true;
        if (!GameWindow.DisplayAvailable)
        {
            Console.WriteLine("window: no display (DISPLAY is not set); start Xvfb to measure the demo's frame rate");
            return median < BudgetMs ? 0 : 1;
        }
        foreach (bool effects in new[] { true, false })
        {
            var window = MeasureWindowFrames(effects);
            Console.WriteLine(window == null
                ? "window: cannot be opened on this display"
                : $"UI demo in a window, camera effects {(effects ? "on" : "off")}, {WindowFrames} frames: {window.Value.Fps:0.0} frames per second, frame time median {window.Value.Median:0.00} ms, p99 {window.Value.P99:0.00} ms");
        }
        return median < BudgetMs ? 0 : 1;
    }

    private static (double Median, double P99, int Elements, double Allocated) MeasureHeadlessFrames()
    {
        var loop = HeadlessLoop.CreateWithScene(out var scene);
        var ui = UiSystem.Install(scene, backend: new NullBackend());
        var pointer = BuildScore(scene, out var measures);
        loop.RunFrames(WarmUpFrames);
        int elements = ui.BuildFrame().CommandCount;
        var times = new double[MeasuredFrames];
        var watch = new Stopwatch();
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            // What a running score changes every frame: the pointer moves, one measure is lit.
            pointer.AnchoredPosition = new Vector2(i % 1800, pointer.AnchoredPosition.Y);
            measures[i / 10 % measures.Count].Color = new Rgba(1, 1, 0.6f, 0.5f + i % 10 / 20f);
            watch.Restart();
            loop.Step();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        double allocated = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / (double)MeasuredFrames;
        Array.Sort(times);
        return (times[MeasuredFrames / 2], times[(int)(MeasuredFrames * 0.99)], elements, allocated);
    }

    /// <summary>A page of rows of measures, each with its notes and two labels, under automatic layout.</summary>
    private static UiRect BuildScore(Scene scene, out List<Image> measures)
    {
        var root = UiFactory.Canvas(scene).GameObject;
        var page = UiFactory.Element(root, "Score");
        page.SetInsetAndSizeFromParentEdge(RectEdge.Left, 40, 1840);
        page.SetInsetAndSizeFromParentEdge(RectEdge.Top, 0, 100);
        page.Pivot = new Vector2(0.5f, 1);
        var column = page.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 20;
        column.ChildForceExpandHeight = false;
        page.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        measures = new List<Image>();
        for (int r = 0; r < Rows; r++)
        {
            var row = UiFactory.Element(page.GameObject, $"Row {r}");
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 280;
            row.GameObject.AddComponent<HorizontalLayoutGroup>().Spacing = 4;
            for (int m = 0; m < MeasuresPerRow; m++) measures.Add(BuildMeasure(row.GameObject, r * MeasuresPerRow + m));
        }
        var pointer = UiFactory.Image(root, "Pointer", new Rgba(0.9f, 0.2f, 0.2f)).Rect;
        pointer.SetInsetAndSizeFromParentEdge(RectEdge.Left, 0, 6);
        pointer.SetInsetAndSizeFromParentEdge(RectEdge.Top, 40, 240);
        return pointer;
    }

    private static Image BuildMeasure(GameObject row, int number)
    {
        var measure = UiFactory.Image(row, $"Measure {number}", new Rgba(1, 1, 1, 0.9f));
        for (int n = 0; n < NotesPerMeasure; n++)
        {
            var note = UiFactory.Image(measure.GameObject, "Note", Rgba.Black, 12);
            note.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Left, 20 + n * 24, 22);
            note.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Bottom, 60 + n % 5 * 18, 22);
        }
        var numberText = UiFactory.Text(measure.GameObject, "Number", (number + 1).ToString(), 28);
        numberText.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Left, 6, 60);
        numberText.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Top, 4, 32);
        var syllable = UiFactory.Text(measure.GameObject, "Text", "Bum-ba-lo, üb mit!", 30, alignment: TextAnchor.MiddleCenter);
        syllable.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Bottom, -40, 36);
        return measure;
    }

    private sealed class FrameTimer : ISceneSystem
    {
        private readonly Stopwatch _watch = Stopwatch.StartNew();
        public List<double> Intervals { get; } = new();

        public void Run(FramePhase phase)
        {
            if (phase != FramePhase.Input) return;
            Intervals.Add(_watch.Elapsed.TotalMilliseconds);
            _watch.Restart();
        }
    }

    private static (double Fps, double Median, double P99)? MeasureWindowFrames(bool effects)
    {
        var scene = new Scene(new StopwatchClock());
        var ui = UiSystem.Install(scene);
        using var window = new GameWindow(ui);
        if (!window.Open()) return null;
        var demo = UiDemo.Build(scene);
        demo.EffectsToggle!.IsOn = effects;
        var timer = new FrameTimer();
        scene.AddSystem(timer);
        new RealLoop(scene, window).Run(WindowFrames);
        // The first frames load fonts and pictures; the rate is what the player sees afterwards.
        var intervals = timer.Intervals.Skip(30).OrderBy(x => x).ToArray();
        if (intervals.Length == 0) return null;
        double fps = 1000 / intervals.Average();
        return (fps, intervals[intervals.Length / 2], intervals[(int)(intervals.Length * 0.99)]);
    }
}
