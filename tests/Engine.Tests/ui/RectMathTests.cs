/*
 * Checks the geometry of UI rectangles with worked numbers: placing by a parent's edge, corners
 * under rotation and scale, and conversions between window pixels, screen pixels, canvas units and
 * a rectangle's own space. Most tests build a UiFixture, whose canvas is 1920 × 1080 with y
 * pointing up, and place elements by their distance from the parent's left and top edges. The
 * window conversion needs only a ScreenSpace. Results are compared through the two AssertNear
 * overloads, since float arithmetic rarely lands on the exact value.
 */
using System.Numerics;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Render;

namespace Bumbalo.Engine.Tests.Ui;

public sealed class RectMathTests
{
    private const float Eps = 0.01f;

    // The parent is 400 × 300, 100 from the canvas's left and top edges: x 100…500, y 680…980.
    [Theory]
    [InlineData(RectEdge.Left, 10, 50, 0.5f, 110, 160)]
    [InlineData(RectEdge.Left, -20, 50, 0f, 80, 130)]
    [InlineData(RectEdge.Right, 10, 50, 1f, 440, 490)]
    [InlineData(RectEdge.Right, 0, 50, 0.3f, 450, 500)]
    [InlineData(RectEdge.Top, 5, 40, 0.5f, 935, 975)]
    [InlineData(RectEdge.Bottom, 30, 20, 0f, 710, 730)]
    [InlineData(RectEdge.Bottom, -45, 190, 0.5f, 635, 825)]
    // Inset H + h from the top: one own height below the parent's lower edge.
    [InlineData(RectEdge.Top, 320, 20, 0.5f, 640, 660)]
    public void InsetFromParentEdge_PlacesAlongThatAxisOnly(RectEdge edge, float inset, float size, float pivot, float min, float max)
    {
        // The child starts at x 107…137, y 929…969, away from every expected place, so a call that
        // does nothing fails.
        var ui = new UiFixture();
        var parent = ui.Element(ui.Root, "parent", 100, 100, 400, 300);
        var child = ui.Element(parent, "child", 7, 11, 30, 40);
        bool vertical = edge is RectEdge.Top or RectEdge.Bottom;
        // Only the pivot along the tested axis varies; the expected edges must come out the same
        // wherever it lies.
        child.Pivot = vertical ? new Vector2(0.5f, pivot) : new Vector2(pivot, 0.5f);
        // Taken after the pivot is set, so that an effect of the pivot on the bounds is not
        // mistaken for one of the call under test.
        var before = child.WorldBounds;

        child.SetInsetAndSizeFromParentEdge(edge, inset, size);

        var after = child.WorldBounds;
        if (vertical)
        {
            AssertNear(min, after.YMin);
            AssertNear(max, after.YMax);
            AssertNear(before.XMin, after.XMin);
            AssertNear(before.Width, after.Width);
        }
        else
        {
            AssertNear(min, after.XMin);
            AssertNear(max, after.XMax);
            AssertNear(before.YMin, after.YMin);
            AssertNear(before.Height, after.Height);
        }
    }

    /// <summary>
    /// The inset is a lasting tie to the edge, not a position worked out once: the child spans
    /// 330…380 in the 400 wide parent and must span 930…980 once the parent is 1000 wide.
    /// </summary>
    [Fact]
    public void InsetFromParentEdge_FollowsTheParentWhenItGrows()
    {
        var ui = new UiFixture();
        var parent = ui.Element(ui.Root, "parent", 0, 0, 400, 300);
        var child = ui.Element(parent, "child", 0, 0, 10, 10);
        child.SetInsetAndSizeFromParentEdge(RectEdge.Right, 20, 50);

        parent.SetInsetAndSizeFromParentEdge(RectEdge.Left, 0, 1000);

        AssertNear(930, child.WorldBounds.XMin);
        AssertNear(50, child.Width);
    }

    /// <summary>
    /// Corners come in the order lower left, upper left, upper right, lower right of the unrotated
    /// rectangle, and keep that order when it turns.
    /// </summary>
    [Fact]
    public void WorldCorners_FollowRotationAndScaleOfTheChain()
    {
        var ui = new UiFixture();
        // Centred on the canvas (960, 540), 200 × 100, turned a quarter counter-clockwise.
        var turned = Bumbalo.Engine.Ui.Controls.UiFactory.Element(ui.Root.GameObject, "turned");
        turned.SizeDelta = new Vector2(200, 100);
        turned.Rotation = 90;
        var corners = turned.GetWorldCorners();
        // A quarter turn takes (x, y) to (-y, x): the lower left corner (-100, -50) from the
        // centre goes to (50, -100), which is (1010, 440) on the canvas.
        AssertNear(new Vector2(1010, 440), corners[0]);
        AssertNear(new Vector2(910, 440), corners[1]);
        AssertNear(new Vector2(910, 640), corners[2]);
        AssertNear(new Vector2(1010, 640), corners[3]);

        // A child at the parent's right edge, in a parent scaled by 2.
        turned.Rotation = 0;
        turned.Scale = new Vector2(2, 2);
        var child = Bumbalo.Engine.Ui.Controls.UiFactory.Element(turned.GameObject, "child");
        child.SetInsetAndSizeFromParentEdge(RectEdge.Right, 0, 20);
        child.SetInsetAndSizeFromParentEdge(RectEdge.Bottom, 0, 10);
        var c = child.GetWorldCorners();
        // Measured from the parent's centre, the child spans x 80…100 and y -50…-40; the parent's
        // scale doubles these offsets, giving (1120, 440) and (1160, 460).
        AssertNear(new Vector2(960 + 2 * 80, 540 - 2 * 50), c[0]);
        AssertNear(new Vector2(960 + 2 * 100, 540 - 2 * 40), c[2]);
    }

    [Fact]
    public void WorldAndLocalConversions_AreInverse_AndReparentingKeepsThePlace()
    {
        var ui = new UiFixture();
        var parent = ui.Element(ui.Root, "parent", 300, 200, 500, 400);
        parent.Rotation = 30;
        // The same scale on both axes matters for the reparenting below: uneven scale under a
        // rotated child would shear it, which a rotation and a scale alone cannot reproduce.
        parent.Scale = new Vector2(1.5f, 1.5f);
        var child = ui.Element(parent, "child", 40, 60, 80, 20);
        child.Rotation = -10;

        var local = new Vector2(12, -7);
        AssertNear(local, child.InverseTransformPoint(child.TransformPoint(local)));
        // The pivot's world position is where the local origin lands.
        AssertNear(child.Position, child.TransformPoint(Vector2.Zero));

        var before = child.GetWorldCorners();
        // The child leaves a parent turned by 30 degrees and scaled by 1.5, so its own place,
        // rotation and scale must take these over for the corners to stay.
        child.SetParent(ui.Root, worldPositionStays: true);
        var after = child.GetWorldCorners();
        for (int i = 0; i < 4; i++) AssertNear(before[i], after[i], 0.05f);

        child.Position = new Vector2(100, 100);
        AssertNear(new Vector2(100, 100), child.Position);
    }

    // Window pixels (origin upper-left, y down) to canvas units (origin lower-left, y up).
    [Theory]
    [InlineData(1280, 720, 0, 0, 0, 1080)]
    [InlineData(1280, 720, 640, 360, 960, 540)]
    [InlineData(1280, 720, 1280, 720, 1920, 0)]
    // A square window: the canvas keeps its aspect, bars above and below (562.5 pixels of canvas).
    [InlineData(1000, 1000, 0, 218.75f, 0, 1080)]
    [InlineData(1000, 1000, 500, 500, 960, 540)]
    // A wide window: bars left and right.
    [InlineData(2400, 1080, 240, 1080, 0, 0)]
    public void ScreenSpace_KeepsTheAspect(int windowWidth, int windowHeight, float wx, float wy, float worldX, float worldY)
    {
        var screen = new ScreenSpace();
        // The canvas is fitted whole and centred. At 1000 × 1000 the scale is 1000 / 1920, the
        // canvas is 562.5 pixels high and each bar is (1000 - 562.5) / 2 = 218.75. At 2400 × 1080
        // the scale is 1 and each side bar is 240.
        screen.SetWindowSize(windowWidth, windowHeight);

        var world = screen.ScreenToWorld(screen.WindowToScreen(new Vector2(wx, wy)));

        AssertNear(new Vector2(worldX, worldY), world, 0.05f);
        // The way back must return the starting pixel, so an error in one direction shows even
        // where the other is right.
        AssertNear(new Vector2(wx, wy), screen.ScreenToWindow(screen.WorldToScreen(world)), 0.05f);
    }

    /// <summary>
    /// At 1280 × 720 one screen pixel is 1.5 canvas units, and screen pixels have y pointing up
    /// like the canvas.
    /// </summary>
    [Fact]
    public void Camera_ConvertsBetweenWorldAndScreenPixels()
    {
        var ui = new UiFixture();
        ui.Ui.Screen.SetWindowSize(1280, 720);
        var camera = ui.Scene.CreateObject("camera").AddComponent<Camera>();
        ui.Step();

        Assert.Equal(1280, camera.PixelWidth, 3);
        Assert.Equal(720, camera.PixelHeight, 3);
        AssertNear(new Vector2(640, 360), camera.WorldToScreenPoint(new Vector2(960, 540)));
        AssertNear(new Vector2(1920, 1080), camera.ScreenToWorldPoint(new Vector2(1280, 720)));

        // Screen to a rectangle's own space: its pivot (here its centre) is the origin.
        var box = ui.Element(ui.Root, "box", 960, 540, 200, 100);
        // The box spans x 960…1160, y 440…540 around (1060, 490). Screen (640, 360) is canvas
        // (960, 540), its upper left corner.
        AssertNear(new Vector2(-100, 50), box.ScreenToLocalPoint(new Vector2(640, 360)));
        AssertNear(new Vector2(640, 360), box.LocalToScreenPoint(new Vector2(-100, 50)));
        Assert.True(box.ContainsScreenPoint(new Vector2(640, 360)));
        // One pixel left is canvas x 958.5, outside; the edge itself counts as inside.
        Assert.False(box.ContainsScreenPoint(new Vector2(639, 360)));
        box.Rotation = 90;
        Assert.False(box.ContainsScreenPoint(new Vector2(640, 360)));
        // Turned about its centre the box spans x 1010…1110, y 390…590, so the old corner is
        // outside and (1010, 590) is now one of its corners.
        Assert.True(box.ContainsScreenPoint(camera.WorldToScreenPoint(new Vector2(1060 - 50, 490 + 100))));
    }

    private static void AssertNear(float expected, float actual, float eps = Eps) =>
        Assert.True(MathF.Abs(expected - actual) <= eps, $"expected {expected}, got {actual}");

    private static void AssertNear(Vector2 expected, Vector2 actual, float eps = Eps) =>
        Assert.True(Vector2.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");
}
