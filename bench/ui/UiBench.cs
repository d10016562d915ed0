using System.Diagnostics;
using System.Numerics;
using Bumbalo.Engine.Demo;
using Bumbalo.Engine.Loop;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Time;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Engine.Ui.Layout;
using Bumbalo.Engine.Ui.Render;
using Bumbalo.Engine.Window;

namespace Bumbalo.Bench.ui;

/// <summary>
/// `dotnet run --project bench -c Release -- ui`: the cost of one frame of a long score headless
/// (2,000 elements laid out and turned into a draw list; goal under 4 ms), its first frames and its
/// steady ones apart, and, when a display is there (for example Xvfb), the work of a frame of the
/// UI demo in a real window, paced and unpaced (the frame rate it could reach).
/// </summary>
public static class UiBench
{
    public const string Command = "ui";

    private const int Rows = 25;
    private const int MeasuresPerRow = 4;
    private const int NotesPerMeasure = 17;
    private const int FirstFrames = 120;
    private const double WarmUpSeconds = 3;
    private const int MeasuredFrames = 1000;
    private const double BudgetMs = 4;
    private const int WindowFrames = 600;

    public static int Run()
    {
        Log.WriteToStandardError = false;
        var headless = MeasureHeadlessFrames();
        Console.WriteLine($"headless frame of {headless.Elements} elements (layout + draw list):");
        Console.WriteLine($"  first {FirstFrames} frames (code not yet optimised): median {headless.First.Median:0.000} ms, p99 {headless.First.P99:0.000} ms");
        Console.WriteLine($"  steady, after {WarmUpSeconds:0} s of warm-up: median {headless.Steady.Median:0.000} ms, p99 {headless.Steady.P99:0.000} ms (goal < {BudgetMs} ms), {headless.Allocated:0} bytes allocated per frame");
        double median = headless.Steady.Median;
        if (!GameWindow.DisplayAvailable)
        {
            Log.WriteToStandardError = true;
            Console.WriteLine("window: no display (DISPLAY is not set); start Xvfb to measure the demo's frame work");
            return median < BudgetMs ? 0 : 1;
        }
        foreach (bool effects in new[] { true, false })
        {
            var window = MeasureWindowFrames(effects);
            Console.WriteLine(window == null
                ? "window: cannot be opened on this display"
                : $"UI demo in a window, camera effects {(effects ? "on" : "off")}:\n" +
                  $"  paced to 60 per second, {WindowFrames} frames: {window.Value.Paced}\n" +
                  $"  unpaced, {WindowFrames} frames: {window.Value.UncappedRate:0.0} frames per second; {window.Value.Unpaced}");
        }
        Log.WriteToStandardError = true;
        return median < BudgetMs ? 0 : 1;
    }

    private static (double Median, double P99) Times(double[] times)
    {
        var sorted = times.OrderBy(x => x).ToArray();
        return (sorted[sorted.Length / 2], sorted[(int)Math.Ceiling(sorted.Length * 0.99) - 1]);
    }

    private static ((double Median, double P99) First, (double Median, double P99) Steady, int Elements, double Allocated) MeasureHeadlessFrames()
    {
        var loop = HeadlessLoop.CreateWithScene(out var scene);
        var ui = UiSystem.Install(scene, backend: new NullBackend());
        var pointer = BuildScore(scene, out var measures);
        var watch = new Stopwatch();
        int frame = 0;
        double Step()
        {
            // What a running score changes every frame: the pointer moves, one measure is lit.
            pointer.AnchoredPosition = new Vector2(frame % 1800, pointer.AnchoredPosition.Y);
            measures[frame / 10 % measures.Count].Color = new Rgba(1, 1, 0.6f, 0.5f + frame % 10 / 20f);
            frame++;
            watch.Restart();
            loop.Step();
            return watch.Elapsed.TotalMilliseconds;
        }
        // The first frames run code the JIT has not optimised yet; it does so in the background
        // after a method has run often enough, so the steady figures come after a few seconds.
        var first = new double[FirstFrames];
        for (int i = 0; i < FirstFrames; i++) first[i] = Step();
        var warmUp = Stopwatch.StartNew();
        while (warmUp.Elapsed.TotalSeconds < WarmUpSeconds) Step();
        int elements = ui.BuildFrame().CommandCount;
        var steady = new double[MeasuredFrames];
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredFrames; i++) steady[i] = Step();
        double allocated = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / (double)MeasuredFrames;
        return (Times(first), Times(steady), elements, allocated);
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

    private static (string Paced, string Unpaced, double UncappedRate)? MeasureWindowFrames(bool effects)
    {
        var scene = new Scene(new StopwatchClock());
        var ui = UiSystem.Install(scene);
        using var window = new GameWindow(ui);
        if (!window.Open()) return null;
        var demo = UiDemo.Build(scene);
        demo.EffectsToggle!.IsOn = effects;
        // The loop measures each frame's work, from its start to the end of drawing; the wait for
        // the next frame is not work. The first frames (fonts, pictures, JIT) are left out.
        var paced = new RealLoop(scene, window);
        paced.Run(WindowFrames);
        scene.Time.TargetFrameRate = 0;
        var unpaced = new RealLoop(scene, window);
        var watch = Stopwatch.StartNew();
        unpaced.Run(scene.Time.FrameCount + WindowFrames);
        double rate = WindowFrames / watch.Elapsed.TotalSeconds;
        return (paced.Stats.Summary(), unpaced.Stats.Summary(), rate);
    }
}
