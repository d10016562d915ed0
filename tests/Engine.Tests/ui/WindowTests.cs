/*
 * Runs the demo and a few special scenes in real windows and judges them by their pixels, frame
 * times and log lines. Each window test first skips if no display answers, then installs the UI in
 * a new scene, opens a GameWindow and runs frames, through RealLoop or by calling RunFrame itself.
 * The screenshot test reads its picture back from a temporary folder and measures areas of it with
 * CountColours and InkAndPaper. The same folder takes the pictures of the repaint check and is
 * deleted in Dispose.
 */
using Bumbalo.Engine.Demo;
using Bumbalo.Engine.Loop;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Tests.Support;
using Bumbalo.Engine.Time;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Window;
using RL = Raylib_cs;

namespace Bumbalo.Engine.Tests.Ui;

/// <summary>The demo in a real window (under Xvfb in scripts/test); skipped without a display.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests : IDisposable
{
    private const string NoDisplay = "no X display answers (DISPLAY unset or no server there)";

    private readonly string _folder = Directory.CreateTempSubdirectory("bumbalo-shot-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Demo_WritesAScreenshotThatShowsTheScene(bool effects)
    {
        Skip.IfNot(GameWindow.DisplayAvailable, NoDisplay);
        // Started before the window opens, so that warnings from opening it are caught as well.
        using var log = new LogCapture();
        string path = Path.Combine(_folder, "shot.png");
        var scene = new Bumbalo.Engine.Scene.Scene(new StopwatchClock());
        var ui = UiSystem.Install(scene);
        Rgba background;
        using (var window = new GameWindow(ui, new WindowOptions { ScreenshotPath = path, ScreenshotFrame = 30 }))
        {
            Skip.IfNot(window.Open(), "the display does not open a window");
            var demo = UiDemo.Build(scene);
            demo.EffectsToggle!.IsOn = effects;
            // Copied out here because the colour is compared after the window is closed.
            background = demo.Camera!.ClearColor;
            new RealLoop(scene, window).Run(frameLimit: 300);
            Assert.Equal(Path.GetFullPath(path), window.ScreenshotWritten);
            // The limit is 300 frames but 30 are drawn, so the run ends with the screenshot.
            Assert.Equal(30, window.FramesDrawn);
            // The demo's camera effects compile as one chain, and every picture and font is there.
            Assert.Empty(log.Lines.Where(l => l.Level is LogLevel.Error or LogLevel.Warning).Select(l => l.Message));
        }

        var image = RL.Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, "the screenshot cannot be read back");
            // The canvas is fitted whole and centred, so canvas positions are scaled and shifted
            // past any bars. A 1280 × 720 picture gives scale 2/3 and no bars, and canvas x 80
            // becomes pixel 53.
            float scale = MathF.Min(image.Width / 1920f, image.Height / 1080f);
            float left = (image.Width - 1920 * scale) / 2, top = (image.Height - 1080 * scale) / 2;
            Assert.True(CountColours(image, 0, 0, image.Width, image.Height) > 40, "the screenshot is nearly blank");
            // Ink on paper where the German line is (canvas x 80…860, y 165…245 from the top), and
            // where the status line, the last thing drawn, begins (x 60…260, y 1005…1055).
            var (ink, paper) = InkAndPaper(image, (int)(left + 80 * scale), (int)(top + 165 * scale), (int)(780 * scale), (int)(80 * scale));
            Assert.True(ink > 0.02 && paper > 0.5, $"no text where the German line should be (ink {ink:P1}, paper {paper:P1})");
            (ink, _) = InkAndPaper(image, (int)(left + 60 * scale), (int)(top + 1005 * scale), (int)(200 * scale), (int)(50 * scale));
            // The bound is far lower than for the German line, and the paper share is not asked
            // for.
            Assert.True(ink > 0.004, $"no text where the status line should be (ink {ink:P1})");
            // The disabled button is half transparent over the background, effects or not (x 360, y 637 from the top).
            var disabled = ColorBlock.Default.Disabled * UiFactory.ButtonColor;
            // What ordinary blending gives: the button's colour over the background, weighted by
            // its alpha. The same value is expected with effects on and off.
            var expected = Rgba.Lerp(background, disabled.WithAlpha(1), disabled.A);
            var seen = RL.Raylib.GetImageColor(image, (int)(left + 360 * scale), (int)(top + 637 * scale));
            // 0.06 allows about 15 of 255 steps per channel.
            Assert.True(MathF.Abs(seen.R / 255f - expected.R) < 0.06f && MathF.Abs(seen.G / 255f - expected.G) < 0.06f && MathF.Abs(seen.B / 255f - expected.B) < 0.06f,
                $"the disabled button shows ({seen.R}, {seen.G}, {seen.B}), expected about {expected}");
        }
        finally
        {
            RL.Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Moves two elements over the demo, painting only parts of the screen where possible, and lets
    /// the window compare each such frame with one drawn whole.
    /// </summary>
    [SkippableFact]
    public void FramesPaintedInPart_ShowTheSamePixelsAsFramesDrawnWhole()
    {
        Skip.IfNot(GameWindow.DisplayAvailable, NoDisplay);
        var scene = new Bumbalo.Engine.Scene.Scene(new StopwatchClock());
        var ui = UiSystem.Install(scene);
        using var window = new GameWindow(ui, new WindowOptions { TargetFrameRate = 60 });
        Skip.IfNot(window.Open(), "the display does not open a window");
        // Without effects: the spinning star and the walking figure change only part of the screen.
        UiDemo.Build(scene).EffectsToggle!.IsOn = false;
        // A see-through card and a text that jump further than their own size each frame, over the others.
        var top = UiFactory.Canvas(scene, "Moving", 5).GameObject;
        var card = UiFactory.Image(top, "card", new Rgba(0.9f, 0.2f, 0.3f, 0.6f), 12);
        var label = UiFactory.Text(top, "label", "Takt", 48);
        // Set before the first frame, so the check covers all 90.
        window.ChecksRepaintsInto = _folder;

        for (int i = 0; i < 90; i++)
        {
            // The card moves 53 units a frame and, every 30 frames, leaps back from 1637 to 100.
            // Both short moves, where old and new places overlap, and long ones are thus covered;
            // the place depends on i alone.
            card.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Left, 100 + 53 * (i % 30), 120);
            card.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Top, 300 + 7 * (i % 11), 90);
            label.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Left, 1700 - 47 * (i % 30), 200);
            label.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Top, 600, 80);
            scene.RunFrame(1.0 / 60);
        }

        var (frames, differing, largest) = window.RepaintCheck;
        // Without this bound the test could pass with hardly any frame painted in part, and so
        // nothing compared.
        Assert.True(frames >= 30, $"only {frames} of 90 frames were painted in part");
        Assert.True(differing == 0, $"{differing} channel values differ from the whole drawing, by up to {largest}/255 (pictures in {_folder})");
        // The mean share of the screen painted in such a frame: above zero, since something moves,
        // and at most 0.6, or painting in part would save little.
        Assert.InRange(window.PaintedInPart.Shares / window.PaintedInPart.Frames, 0.001, 0.6);
    }

    /// <summary>
    /// Throws whenever it is drawn, so every frame that reaches it fails.
    /// </summary>
    private sealed class FailingGraphic : Bumbalo.Engine.Ui.Graphics.Graphic
    {
        protected override void Draw(Bumbalo.Engine.Ui.Render.FrameBuilder builder) => throw new InvalidOperationException("cannot draw");
    }

    /// <summary>
    /// A frame whose drawing throws must still wait for its turn, or the loop would spin at full
    /// speed and could fill the log.
    /// </summary>
    [SkippableFact]
    public void FailingDraw_KeepsTheFramesPaced_AndIsLoggedOnce()
    {
        Skip.IfNot(GameWindow.DisplayAvailable, NoDisplay);
        using var log = new LogCapture();
        var scene = new Bumbalo.Engine.Scene.Scene(new StopwatchClock());
        var ui = UiSystem.Install(scene);
        using var window = new GameWindow(ui, new WindowOptions { TargetFrameRate = 60 });
        Skip.IfNot(window.Open(), "the display does not open a window");
        UiDemo.Build(scene);
        var failing = UiFactory.Canvas(scene, "Failing").GameObject.CreateChild("Broken");
        failing.AddComponent<FailingGraphic>().Rect.SetInsetAndSizeFromParentEdge(RectEdge.Left, 0, 200);
        UiRect.Of(failing).SetInsetAndSizeFromParentEdge(RectEdge.Top, 0, 200);

        // Started after the window and demo are ready, so that their loading time cannot hide
        // missing pacing.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        new RealLoop(scene, window).Run(frameLimit: 30);

        // 30 frames at 60 a second take half a second; unpaced they would take a few milliseconds.
        Assert.True(clock.Elapsed.TotalSeconds > 0.4, $"30 failing frames took {clock.Elapsed.TotalMilliseconds:F0} ms");
        var failures = log.Lines.Where(l => l.Level == LogLevel.Error && l.Message.Contains("cannot draw")).ToList();
        // Thirty failing frames may leave one or two error lines, not one each.
        Assert.InRange(failures.Count, 1, 2);
    }

    /// <summary>
    /// The refused display is tested before the skip, so that half runs on machines without a
    /// display too.
    /// </summary>
    [SkippableFact]
    public void DisplayProbe_RefusesADisplayNobodyServes_AndAcceptsTheRunningOne()
    {
        // The window library would crash the process on the dead display instead of failing.
        Assert.False(X11Display.CanOpen(":4711"));
        Skip.IfNot(GameWindow.DisplayAvailable, NoDisplay);
        Assert.True(X11Display.CanOpen(Environment.GetEnvironmentVariable("DISPLAY")!));
    }

    /// <summary>
    /// Looks at every seventh pixel both ways, about one in 49, which is enough to tell a drawn
    /// scene from a blank one.
    /// </summary>
    private static int CountColours(RL.Image image, int x0, int y0, int width, int height)
    {
        var colours = new HashSet<(byte, byte, byte)>();
        for (int y = y0; y < y0 + height; y += 7)
            for (int x = x0; x < x0 + width; x += 7)
            {
                var c = RL.Raylib.GetImageColor(image, x, y);
                colours.Add((c.R, c.G, c.B));
            }
        return colours.Count;
    }

    /// <summary>
    /// Gives the dark and light shares of an area. Pixels between the two bounds, such as smoothed
    /// letter edges, count only in the total, so the shares need not add up to 1.
    /// </summary>
    private static (double Ink, double Paper) InkAndPaper(RL.Image image, int x0, int y0, int width, int height)
    {
        int ink = 0, paper = 0, all = 0;
        for (int y = y0; y < y0 + height; y++)
            for (int x = x0; x < x0 + width; x++)
            {
                var c = RL.Raylib.GetImageColor(image, x, y);
                // Brightness weighted by how strongly the eye takes each channel, from 0 to 1:
                // pure red gives 0.299 and counts as ink, pure green gives 0.587 and counts as
                // neither.
                float light = (0.299f * c.R + 0.587f * c.G + 0.114f * c.B) / 255f;
                if (light < 0.35f) ink++;
                else if (light > 0.85f) paper++;
                all++;
            }
        // The casts avoid integer division, which would give 0 for any share below 1. An empty
        // area gives NaN, which fails the callers' comparisons.
        return ((double)ink / all, (double)paper / all);
    }
}
