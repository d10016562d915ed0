/*
 * Shows one frame of a small scene, changes the scene, and checks the boxes
 * ShownFrame.TryChangedArea reports for the difference. A test lays out boxes, calls Shown to set
 * the frame to compare with, alters something and calls Changed, which fills the shared _area that
 * InArea and AssertSameOutside then read. Both helpers return copies of their command lists, so
 * the two frames can be compared pixel by pixel afterwards. One further test asks RepaintCost
 * whether painting only the area pays, and another fills the area by hand to test its merging.
 */
using System.Numerics;
using Bumbalo.Engine.Geometry;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Engine.Ui.Render;

namespace Bumbalo.Engine.Tests.Ui;

/// <summary>Where a frame differs from the one shown before, so the window may repaint only there.</summary>
public sealed class ChangedAreaTests
{
    private const int Width = 1920, Height = 1080;

    private readonly UiFixture _ui = new();
    private readonly ShownFrame _shown = new();
    private readonly ChangedArea _area = new();

    private Image Box(string name, float left, float top, float width, float height, Rgba? color = null)
    {
        var image = UiFactory.Image(_ui.Root.GameObject, name, color ?? Rgba.White, 0);
        image.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Left, left, width);
        image.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Top, top, height);
        return image;
    }

    /// <summary>
    /// Remember makes this frame the one that later calls of Changed compare with; Step comes first
    /// so that changes to the scene reach it.
    /// </summary>
    private List<DrawCommand> Shown()
    {
        _ui.Step();
        var frame = _ui.Ui.BuildFrame();
        _shown.Remember(frame, Width, Height);
        return frame.Commands.ToList();
    }

    /// <summary>
    /// The new frame is not remembered, so the base stays the frame of the last Shown. Another
    /// width or height plays a resized window without touching the scene.
    /// </summary>
    private (bool InPart, List<DrawCommand> Now) Changed(int width = Width, int height = Height)
    {
        _ui.Step();
        var frame = _ui.Ui.BuildFrame();
        bool inPart = _shown.TryChangedArea(frame, width, height, _area);
        return (inPart, frame.Commands.ToList());
    }

    /// <summary>
    /// X1 and Y1 are exclusive: a box from 0 to 60 holds pixels 0 to 59.
    /// </summary>
    private bool InArea(int x, int y)
    {
        for (int i = 0; i < _area.Count; i++)
            if (x >= _area[i].X0 && x < _area[i].X1 && y >= _area[i].Y0 && y < _area[i].Y1) return true;
        return false;
    }

    /// <summary>
    /// Tests the pixel's centre, with edges counting as inside: a rectangle that starts at x 310.5
    /// takes in pixel 310.
    /// </summary>
    private static bool Touches(in DrawCommand c, int x, int y) =>
        ShownFrame.Touched(c, new RectF(0, 0, Width, Height)) is var r && !r.IsEmpty
        && x + 0.5f >= r.XMin && x + 0.5f <= r.XMax && y + 0.5f >= r.YMin && y + 0.5f <= r.YMax;

    /// <summary>
    /// A pixel's signature: the commands that touch it, in drawing order, each with its box, colour
    /// and text. A swapped order therefore shows up as well as a changed colour.
    /// </summary>
    private static string Paints(List<DrawCommand> list, int x, int y) => string.Join("|", list
        .Where(c => Touches(c, x, y))
        .Select(c => $"{c.Source.GameObject.Name} {c.Kind} {c.Box} {c.Transform} {c.Color} {c.Text?.GetHashCode()}"));

    // The property the repaint rests on: outside the area, every pixel is painted by the same commands in the same order.
    private void AssertSameOutside(List<DrawCommand> before, List<DrawCommand> now)
    {
        // Sampling at steps of 6 gives 320 × 180 = 57,600 pixels; a box 40 wide still meets at
        // least six samples in each direction.
        for (int y = 0; y < Height; y += 6)
            for (int x = 0; x < Width; x += 6)
                if (!InArea(x, y)) Assert.True(Paints(before, x, y) == Paints(now, x, y), $"pixel ({x}, {y}) is painted otherwise but lies outside the area");
        for (int i = 0; i < _area.Count; i++)
            for (int j = i + 1; j < _area.Count; j++)
                Assert.True(_area[i].Intersect(_area[j]).IsEmpty, "two boxes of the area overlap, so a pixel would be painted twice");
    }

    /// <summary>
    /// Each name is also a case label in the test below. A name without its case would leave the
    /// scene unchanged, and the area's count of 0 would fail the range check.
    /// </summary>
    public static TheoryData<string> PartChanges => new()
    {
        "a small box moves",
        "a colour changes",
        "a text changes",
        "a box is added between others",
        "a box is taken out",
        "changes in four corners",
        "a box in a clip moves",
    };

    [Theory]
    [MemberData(nameof(PartChanges))]
    public void AChangeOfPart_GivesAnAreaOutsideWhichEveryPixelIsPaintedAsBefore(string change)
    {
        Box("backdrop", 0, 0, Width, Height, new Rgba(0.2f, 0.4f, 0.6f));
        var row = Enumerable.Range(0, 6).Select(i => Box("row " + i, 100 + i * 250, 700, 200, 100, new Rgba(0.9f, 0.8f, 0.1f * i, 0.7f))).ToArray();
        var moving = Box("moving", 300, 200, 40, 40);
        var text = UiFactory.Text(_ui.Root.GameObject, "label", "Takt 1", 40);
        // Narrower than its letters, which reach past its box.
        text.Wrap = false;
        text.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Left, 800, 20);
        text.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Top, 100, 60);
        var view = Box("view", 1400, 100, 300, 300);
        view.GameObject.AddComponent<RectMask>();
        // Overhangs the clip: only its top left 50 × 50 pixels show, at x 1650 to 1700 and y 350
        // to 400. Moved up to 200 it shows 50 × 100.
        var inside = UiFactory.Image(view.GameObject, "inside", Rgba.White, 0);
        inside.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Left, 250, 100);
        inside.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Top, 250, 100);
        var before = Shown();

        switch (change)
        {
            case "a small box moves": moving.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Left, 310.5f, 40); break;
            case "a colour changes": row[2].Color = new Rgba(1, 0, 0, 0.7f); break;
            case "a text changes": text.Content = "Takt 12"; break;
            // Index 3 places it after the backdrop and the first two of the row. The commands
            // behind it move one place along, though nothing about them has changed.
            case "a box is added between others": Box("new", 600, 500, 80, 80).GameObject.SetSiblingIndex(3); break;
            case "a box is taken out": row[3].GameObject.SetActive(false); break;
            case "changes in four corners":
                // The four boxes make 14,400 pixels, but one box around them all would hold 1860 ×
                // 1060, far over the quarter of the window (518,400) allowed below. They have to
                // stay apart.
                foreach (var (x, y) in new[] { (0, 0), (1800, 0), (0, 1000), (1800, 1000) }) Box($"corner {x} {y}", x, y, 60, 60);
                break;
            case "a box in a clip moves": inside.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Top, 200, 100); break;
        }
        var (inPart, now) = Changed();

        Assert.True(inPart, "a small change should be repainted in part");
        Assert.InRange(_area.Count, 1, ChangedArea.MaxBoxes);
        Assert.True(_area.Pixels < (long)Width * Height / 4, $"the area ({_area.Pixels} pixels) is far larger than the change");
        AssertSameOutside(before, now);
        if (change == "a text changes")
        {
            // AssertSameOutside goes by ShownFrame.Touched; this check does not. It takes the
            // letter positions from the layout and carries them into the window with the command's
            // transform, so letters beyond the 20-unit box are looked for too.
            var drawn = now.Single(c => c.Kind == DrawKind.Text);
            for (int i = 0; i < drawn.Text!.GlyphCount; i++)
            {
                var at = Vector2.Transform(new Vector2(drawn.Text.X[i], drawn.Text.Y[i]), drawn.Transform);
                Assert.True(InArea((int)at.X, (int)at.Y), $"letter {i} at {at} lies outside the area");
            }
        }
        // Unclipped, the box's first place would run down to y 450; the view ends at 400. Two
        // pixels are granted for the edges.
        if (change == "a box in a clip moves")
            for (int i = 0; i < _area.Count; i++)
                Assert.True(_area[i].X0 >= 1400 - 2 && _area[i].Y1 <= 400 + 2, $"the area {_area[i]} reaches past the clip");
    }

    [Fact]
    public void NothingChanged_GivesAnEmptyArea()
    {
        Box("backdrop", 0, 0, Width, Height);
        Box("card", 100, 100, 300, 300, new Rgba(0, 0, 0, 0.5f));
        Shown();

        var (inPart, _) = Changed();

        // True with no boxes means that nothing needs painting; false would mean that the whole
        // frame does.
        Assert.True(inPart);
        Assert.Equal(0, _area.Count);
    }

    [Theory]
    [InlineData("the window changes size")]
    [InlineData("most of the window changes")]
    [InlineData("nothing was shown before")]
    public void TheFrame_IsDrawnWhole_WhenTheLastOneCannotServe(string why)
    {
        Box("backdrop", 0, 0, Width, Height);
        // Covers 1,800,000 of the window's 2,073,600 pixels, about 87 percent, so recolouring it
        // leaves little to keep.
        var card = Box("card", 0, 0, 1800, 1000, new Rgba(0.5f, 0.5f, 0.5f));
        Shown();
        if (why == "most of the window changes") card.Color = new Rgba(0.6f, 0.5f, 0.5f);
        if (why == "nothing was shown before") _shown.Invalidate();

        var (inPart, _) = why == "the window changes size" ? Changed(1280, 720) : Changed();

        Assert.False(inPart);
    }

    [Theory]
    [InlineData(true, 100, true)]
    [InlineData(false, 100, false)]
    [InlineData(true, 900, true)]
    [InlineData(false, 900, false)]
    public void PaintingInPart_PaysOverAScreenOfPictures_NotOnAPlainOne(bool pictures, float size, bool pays)
    {
        // A plain screen is one colour, which the window clears to (copying the kept picture costs as much);
        // a screen of pictures has a backdrop and a panel.
        if (pictures)
        {
            Box("backdrop", 0, 0, Width, Height).Picture = new Bumbalo.Engine.Resources.Picture("savanna", [], ".png", 1920, 1080);
            Box("panel", 40, 40, Width - 80, Height - 80, new Rgba(1, 1, 1, 0.8f)).Picture = new Bumbalo.Engine.Resources.Picture("paper", [], ".png", 1920, 1080);
        }
        var moving = Box("moving", 100, 100, size, size * 0.5f, new Rgba(0.2f, 0.2f, 0.8f, 0.5f));
        Shown();
        // Old and new place together span size + 30 by size / 2: 130 × 50 pixels, or 930 × 450, a
        // fifth of the window. The expected answer follows the pictures and not this size.
        moving.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Left, 130, size);

        Assert.True(Changed().InPart);
        Assert.Equal(pays, RepaintCost.PaintingInPartPays(_ui.Ui.LastFrame, _area, Width, Height));
    }

    [Fact]
    public void ManyScatteredChanges_AreMergedIntoAFewBoxesThatDoNotOverlap()
    {
        _area.Reset(Width, Height);
        // A fixed seed, so that a failure can be repeated. Rectangles may reach past the window,
        // up to x 2118, which is why the check below first cuts them to it.
        var rng = new Random(7);
        var added = new List<RectF>();
        for (int i = 0; i < 40; i++)
        {
            var r = new RectF(rng.Next(0, Width), rng.Next(0, Height), rng.Next(1, 200), rng.Next(1, 200));
            added.Add(r);
            _area.Add(r);
        }

        Assert.InRange(_area.Count, 1, ChangedArea.MaxBoxes);
        foreach (var r in added)
        {
            var inWindow = r.Intersect(new RectF(0, 0, Width, Height));
            var corner = new Vector2(MathF.Floor(inWindow.XMax) - 1, MathF.Floor(inWindow.YMax) - 1);
            Assert.True(InArea((int)inWindow.X, (int)inWindow.Y) && InArea((int)corner.X, (int)corner.Y), $"{r} is not covered");
        }
        for (int i = 0; i < _area.Count; i++)
            for (int j = i + 1; j < _area.Count; j++)
                Assert.True(_area[i].Intersect(_area[j]).IsEmpty);
    }
}
