/*
 * Runs HiddenDrawing.Drop over frames for a window of 1920 by 1080 and checks which commands are
 * left. The tests go through Kept, which steps the scene, builds a frame and lets Drop change it
 * in place; what remains is read from the frame, and the colour and darkening that replace dropped
 * commands from _hidden. Covered commands are dropped or cut into bands, a first opaque fill
 * becomes the clear colour, and a black shade is multiplied into the colours under it.
 */
using Bumbalo.Engine.Geometry;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Engine.Ui.Render;

namespace Bumbalo.Engine.Tests.Ui;

/// <summary>Which commands the window may leave out because they cannot change a pixel.</summary>
public sealed class HiddenDrawingTests
{
    private readonly UiFixture _ui = new();
    /// <summary>
    /// Holds the results of the latest Drop. Tests that call Kept more than once rely on ScreenFill
    /// going back to null when the new frame has no such fill.
    /// </summary>
    private readonly HiddenDrawing _hidden = new();

    private Image Box(UiRect parent, string name, float left, float top, float width, float height, Rgba? color = null, float radius = 0)
    {
        var image = UiFactory.Image(parent.GameObject, name, color ?? Rgba.White, radius);
        image.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Left, left, width);
        image.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Top, top, height);
        return image;
    }

    private string[] Kept()
    {
        _ui.Step();
        var frame = _ui.Ui.BuildFrame();
        _hidden.Drop(frame, 1920, 1080);
        return frame.Commands.Select(c => c.Source.GameObject.Name).ToArray();
    }

    /// <summary>
    /// The flag says whether the element named "back" is left out. The names are case labels in the
    /// test, except the first, which is the scene as built.
    /// </summary>
    public static TheoryData<string, bool> Cases => new()
    {
        { "under an opaque card", true },
        { "under a card drawn before it", false },
        { "under a see-through card", false },
        { "a pixel beyond the card", false },
        { "under a turned card", false },
        { "in the middle of a rounded card", true },
        { "under a rounded card's corner", false },
        { "scrolled out of its clip", true },
        { "outside the window", true },
        { "a text whose letters reach past the card", false },
        { "a picture whose visible part lies under the card", true },
        { "a picture not decoded yet", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ACommand_IsLeftOut_OnlyWhenNoPixelOfItCanShow(string placing, bool leftOut)
    {
        var backdrop = Box(_ui.Root, "backdrop", 0, 0, 1920, 1080, new Rgba(0.2f, 0.4f, 0.6f));
        // Lies at x 500 to 700 and y 300 to 500, the card at 400 to 800 and 200 to 600: covered
        // with 100 to spare on each side until a case changes it.
        var back = Box(_ui.Root, "back", 500, 300, 200, 200);
        var card = Box(_ui.Root, "card", 400, 200, 400, 400, new Rgba(1, 0.9f, 0.8f));
        switch (placing)
        {
            // Index 2 is the card's place; the card moves down to 1 and is then drawn before it.
            case "under a card drawn before it": back.GameObject.SetSiblingIndex(2); break;
            case "under a see-through card": card.Color = card.Color.WithAlpha(0.95f); break;
            // Leaves just column 399 uncovered, as the card starts at 400.
            case "a pixel beyond the card": back.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Left, 399, 200); break;
            case "under a turned card": card.Rect.Rotation = 1; break;
            // The corners take up the card's top and bottom 60 rows, so between y 260 and 540 it
            // is opaque over its full width. The box fills just that band.
            case "in the middle of a rounded card":
                card.CornerRadius = 60;
                back.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Left, 400, 400);
                back.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Top, 260, 280);
                break;
            // The corner point (400, 200) lies about 85 from the arc's centre at (460, 260),
            // outside the radius of 60, so the box shows there.
            case "under a rounded card's corner":
                card.CornerRadius = 60;
                back.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Left, 400, 30);
                back.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Top, 200, 30);
                break;
            case "scrolled out of its clip":
                var view = Box(_ui.Root, "view", 1000, 100, 300, 300);
                view.GameObject.AddComponent<RectMask>();
                // Parent first, as the insets are measured from its edges. The box then starts at
                // y 100 + 320 = 420, below the clip's end at 400.
                back.Rect.SetParent(view.Rect, worldPositionStays: false);
                back.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Left, 0, 300);
                back.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Top, 320, 100);
                break;
            case "outside the window": back.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Left, 1930, 200); break;
            case "a text whose letters reach past the card":
                // The text takes over the name "back", so the box must be out of the way, and
                // index 1 puts it under the card. Its own box ends at 700, inside the card, but
                // the unwrapped letters run on past 800.
                back.GameObject.SetActive(false);
                var text = UiFactory.Text(_ui.Root.GameObject, "back", "Bumbalo Bumbalo Bumbalo Bumbalo", 40);
                text.Wrap = false;
                text.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Left, 500, 200);
                text.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Top, 300, 60);
                text.GameObject.SetSiblingIndex(1);
                break;
            case "a picture whose visible part lies under the card":
            case "a picture not decoded yet":
                // The picture's box reaches far past the card, its opaque middle does not.
                back.Picture = new Picture("figure", [], ".png", 100, 100);
                // The area is in fractions of the box: 100 + 0.4 × 1000 = 500 to 700 across and
                // 300 to 500 down, all under the card. In the other case it is not set here, and
                // the whole box has to count as visible.
                if (placing.Contains("visible")) back.Picture.InkArea = new RectF(0.4f, 0.3f, 0.2f, 0.2f);
                back.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Left, 100, 1000);
                back.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Top, 0, 1000);
                break;
        }

        var kept = Kept();

        Assert.Equal(!leftOut, kept.Contains("back"));
        Assert.Contains("card", kept);
        Assert.Equal(0, kept.Count(n => n == "backdrop"));
        Assert.Equal(backdrop.Color, _hidden.ScreenFill);
    }

    [Fact]
    public void AWholeWindowFill_BecomesTheScreenClear_OnlyWhenOpaqueAndFirst()
    {
        var fill = Box(_ui.Root, "fill", 0, 0, 1920, 1080, new Rgba(0.1f, 0.2f, 0.3f));
        Box(_ui.Root, "front", 10, 10, 100, 100);

        Assert.Equal(new[] { "front" }, Kept());
        Assert.Equal(fill.Color, _hidden.ScreenFill);
        Assert.Equal(fill.Color, _ui.Ui.LastFrame.PassAt(0).Clear);

        // Even 0.99 lets a little of what lies beneath through, so the fill has to be drawn. The
        // last step instead bares column 0, which a clear would wrongly paint.
        fill.Color = fill.Color.WithAlpha(0.99f);
        Assert.Equal(new[] { "fill", "front" }, Kept());
        Assert.Null(_hidden.ScreenFill);

        fill.Color = fill.Color.WithAlpha(1);
        fill.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Left, 1, 1919);
        Assert.Equal(new[] { "fill", "front" }, Kept());
        Assert.Null(_hidden.ScreenFill);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALargeLayerHalfUnderACard_IsDrawnAsTheBandsAroundIt(bool picture)
    {
        var layer = _ui.Root.GameObject.CreateChild("layer").AddComponent<RawImage>();
        layer.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Left, 0, 1920);
        layer.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Top, 0, 1080);
        // Tinted: a black see-through layer over the whole window is folded into the colours under it instead.
        layer.Color = new Rgba(0.1f, 0.3f, 0.2f, 0.5f);
        // The middle half of a picture 2160 high, so 1080 of its rows fall on 1080 window rows.
        var uv = new RectF(0, 0.25f, 1, 0.5f);
        if (picture)
        {
            layer.Picture = new Picture("savanna", [], ".png", 1920, 2160);
            layer.UvRect = uv;
        }
        Box(_ui.Root, "card", 400, 200, 1000, 600);

        var kept = Kept();

        var bands = _ui.Ui.LastFrame.Commands.Where(c => c.Source == layer).ToList();
        // One band for each side of the card, standing where the layer stood in the drawing order.
        Assert.Equal(4, bands.Count);
        Assert.Equal(new[] { "layer", "layer", "layer", "layer", "card" }, kept);
        // Together the bands are the layer without the card, and none reaches under the card.
        Assert.Equal(1920f * 1080 - 1000 * 600, bands.Sum(b => b.WindowBounds.Width * b.WindowBounds.Height), 1f);
        var card = new RectF(400, 200, 1000, 600);
        Assert.All(bands, b => Assert.True(b.WindowBounds.Intersect(card).IsEmpty, b.WindowBounds.ToString()));
        if (!picture) return;
        // Each band shows the part of the picture that lay there.
        foreach (var b in bands)
        {
            // Boxes are measured from the layer's corner: a band starting at y 800 begins at 0.25
            // + 800 / 1080 × 0.5, about 0.62, of the picture's height.
            Assert.Equal(uv.X + b.Box.X / 1920 * uv.Width, b.Uv.X, 4);
            Assert.Equal(uv.Y + b.Box.Y / 1080 * uv.Height, b.Uv.Y, 4);
            Assert.Equal(b.Box.Width / 1920 * uv.Width, b.Uv.Width, 4);
            Assert.Equal(b.Box.Height / 1080 * uv.Height, b.Uv.Height, 4);
        }
    }

    public static TheoryData<string, bool> Shades => new()
    {
        { "black and see-through over the whole window", true },
        { "tinted", false },
        { "a pixel short of the window", false },
        { "with rounded corners", false },
        { "with nothing drawn under it", false },
    };

    [Theory]
    [MemberData(nameof(Shades))]
    public void ABlackShadeOverTheWindow_IsFoldedIntoTheColoursUnderIt(string shadeIs, bool folded)
    {
        var backdrop = Box(_ui.Root, "backdrop", 0, 0, 1920, 1080, new Rgba(0.2f, 0.4f, 0.6f));
        var under = Box(_ui.Root, "under", 500, 300, 200, 200, new Rgba(1, 0.5f, 0.25f, 0.5f));
        var shade = Box(_ui.Root, "shade", 0, 0, 1920, 1080, new Rgba(0, 0, 0, 0.55f));
        var front = Box(_ui.Root, "front", 600, 400, 100, 100, new Rgba(0.9f, 0.8f, 0.7f));
        switch (shadeIs)
        {
            case "tinted": shade.Color = new Rgba(0.1f, 0, 0, 0.55f); break;
            case "a pixel short of the window": shade.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Left, 0, 1919); break;
            case "with rounded corners": shade.CornerRadius = 10; break;
            // Without a command before it or a camera that clears, there is no colour to fold the
            // shade into, so it must be drawn.
            case "with nothing drawn under it":
                backdrop.GameObject.SetActive(false);
                under.GameObject.SetActive(false);
                _ui.Scene.CreateObject("camera").AddComponent<Camera>().ClearsScreen = false;
                break;
        }

        var kept = Kept();

        Assert.Equal(!folded, kept.Contains("shade"));
        var commands = _ui.Ui.LastFrame.Commands.ToList();
        Assert.Equal(front.Color, commands.Single(c => c.Source == front).Color);
        if (!folded)
        {
            Assert.Equal(1, _hidden.WindowDarkening);
            return;
        }
        // Blending black at alpha a leaves each colour under it times 1 - a (the alpha as the blend reads it, a byte).
        float k = 1 - shade.Color.AByte / 255f;
        // An alpha of 0.55 is 140 as a byte, so k is 115 / 255, about 0.451 and not 0.45.
        Assert.Equal(k, _hidden.WindowDarkening, 5);
        var darkUnder = commands.Single(c => c.Source == under).Color;
        // The alpha stays. For a colour c of alpha a over d, k × (c × a + d × (1 - a)) equals kc ×
        // a + kd × (1 - a), so darkening both colours gives what the shade would have.
        Assert.Equal(new Rgba(k, 0.5f * k, 0.25f * k, 0.5f), darkUnder);
        Assert.Equal(new Rgba(0.2f * k, 0.4f * k, 0.6f * k), _hidden.ScreenFill);
        Assert.Equal(new Rgba(0.1f * k, 0.2f * k, 0.3f * k), _hidden.Darkened(new Rgba(0.1f, 0.2f, 0.3f)));
    }

    [Fact]
    public void AFullBlackFadeInALaterPass_HidesEveryEarlierPass()
    {
        var main = _ui.Scene.CreateObject("main camera").AddComponent<Camera>();
        main.IsMain = true;
        var over = _ui.Scene.CreateObject("fade camera").AddComponent<Camera>();
        // Drawn after the main camera and without clearing, so the fade blends over what the first
        // pass left.
        over.Depth = 1;
        over.ClearsScreen = false;
        var fadeCanvas = UiFactory.Canvas(_ui.Scene, "fade canvas", 10);
        fadeCanvas.Camera = over;
        var fadeRoot = fadeCanvas.GameObject.GetComponent<UiRect>()!;
        Box(_ui.Root, "screen", 100, 100, 800, 600, new Rgba(0.3f, 0.6f, 0.9f));
        var fade = Box(fadeRoot, "fade", 0, 0, 1920, 1080, new Rgba(0, 0, 0, 0.5f));

        Assert.Equal(new[] { "screen" }, Kept());
        // Compared to two places, as half alpha in a byte is 127 or 128 of 255, neither exactly
        // 0.5.
        Assert.Equal(0.5f, _hidden.WindowDarkening, 2);

        fade.Color = Rgba.Black;
        Assert.Empty(Kept());
        Assert.Equal(Rgba.Black, _hidden.ScreenFill);
        // The fade now hides everything, so its black becomes the screen's fill and the other
        // cameras' passes have no reason to clear.
        Assert.All(_ui.Ui.LastFrame.Passes.Where(p => p.Camera != over), p => Assert.Null(p.Clear));
    }
}
