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
        var back = Box(_ui.Root, "back", 500, 300, 200, 200);
        var card = Box(_ui.Root, "card", 400, 200, 400, 400, new Rgba(1, 0.9f, 0.8f));
        switch (placing)
        {
            case "under a card drawn before it": back.GameObject.SetSiblingIndex(2); break;
            case "under a see-through card": card.Color = card.Color.WithAlpha(0.95f); break;
            case "a pixel beyond the card": back.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Left, 399, 200); break;
            case "under a turned card": card.Rect.Rotation = 1; break;
            case "in the middle of a rounded card":
                card.CornerRadius = 60;
                back.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Left, 400, 400);
                back.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Top, 260, 280);
                break;
            case "under a rounded card's corner":
                card.CornerRadius = 60;
                back.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Left, 400, 30);
                back.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Top, 200, 30);
                break;
            case "scrolled out of its clip":
                var view = Box(_ui.Root, "view", 1000, 100, 300, 300);
                view.GameObject.AddComponent<RectMask>();
                back.Rect.SetParent(view.Rect, worldPositionStays: false);
                back.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Left, 0, 300);
                back.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Top, 320, 100);
                break;
            case "outside the window": back.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Left, 1930, 200); break;
            case "a text whose letters reach past the card":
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
        layer.Color = new Rgba(0, 0, 0, 0.5f);
        var uv = new RectF(0, 0.25f, 1, 0.5f);
        if (picture)
        {
            layer.Picture = new Picture("savanna", [], ".png", 1920, 2160);
            layer.UvRect = uv;
        }
        Box(_ui.Root, "card", 400, 200, 1000, 600);

        var kept = Kept();

        var bands = _ui.Ui.LastFrame.Commands.Where(c => c.Source == layer).ToList();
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
            Assert.Equal(uv.X + b.Box.X / 1920 * uv.Width, b.Uv.X, 4);
            Assert.Equal(uv.Y + b.Box.Y / 1080 * uv.Height, b.Uv.Y, 4);
            Assert.Equal(b.Box.Width / 1920 * uv.Width, b.Uv.Width, 4);
            Assert.Equal(b.Box.Height / 1080 * uv.Height, b.Uv.Height, 4);
        }
    }
}
