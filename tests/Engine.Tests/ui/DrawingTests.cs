/*
 * Checks what reaches the drawing back end. A test builds elements under the fixture's root, calls
 * Step, and reads the commands and passes the recording back end took down; a later change needs
 * another Step to show. Commands are told apart by the name of their game object, so the expected
 * arrays give drawing order as well as presence. The test of missing fonts sets up its own loop,
 * scene and back end, because its resources must come from a folder without a usable font, and one
 * test hands font bytes straight to UiFont.
 */
using Bumbalo.Engine.Geometry;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Tests.Support;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Engine.Ui.Render;

namespace Bumbalo.Engine.Tests.Ui;

public sealed class DrawingTests
{
    private readonly UiFixture _ui = new();

    private Image Box(UiRect parent, string name, float left = 0, float top = 0, float size = 100)
    {
        var image = UiFactory.Image(parent.GameObject, name, Rgba.White);
        image.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Left, left, size);
        image.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Top, top, size);
        return image;
    }

    private string[] DrawnNames() => _ui.Backend.LastFrame.Select(c => c.Source.GameObject.Name).ToArray();

    [Fact]
    public void Elements_DrawInHierarchyOrder_WithinLayersAndCanvasOrder()
    {
        var parent = Box(_ui.Root, "parent");
        Box(parent.Rect, "child");
        var top = Box(_ui.Root, "on top layer");
        top.Rect.SetLayer("Overlay");
        // Made first among its siblings, so only its layer can account for its being drawn after
        // them.
        top.GameObject.SetSiblingIndex(0);
        Box(_ui.Root, "sibling");
        // Created last and yet drawn first, on account of its sort order of -5.
        var back = UiFactory.Canvas(_ui.Scene, "back", sortOrder: -5);
        Box(UiRect.Of(back.GameObject), "back canvas");
        _ui.Step();

        Assert.Equal(new[] { "back canvas", "parent", "child", "sibling", "on top layer" }, DrawnNames());
    }

    [Fact]
    public void Masks_ClipTheirChildren_AndEmptyOrInvisibleThingsDrawNothing()
    {
        var view = Box(_ui.Root, "view", 100, 100, 200);
        view.GameObject.AddComponent<RectMask>();
        // Spans x 250 to 450 in the window, of which the clip leaves 250 to 300. A part that shows
        // is enough to keep the command.
        var inside = Box(view.Rect, "inside", 150, 0, 200);
        var flat = Box(_ui.Root, "flat");
        flat.Rect.SizeDelta = flat.Rect.SizeDelta with { Y = 0 };
        var clear = Box(_ui.Root, "clear");
        clear.Color = Rgba.White.WithAlpha(0);
        var faded = Box(_ui.Root, "faded");
        // A group's alpha multiplies into the colour of what it holds: 1 × 0.5 is the 0.5 checked
        // below. At 0 the command is dropped altogether, as for a colour with no alpha.
        faded.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var gone = Box(_ui.Root, "gone");
        gone.GameObject.AddComponent<CanvasGroup>().Alpha = 0;
        _ui.Step();

        Assert.Equal(new[] { "view", "inside", "faded" }, DrawnNames());
        var clip = _ui.Backend.By(inside).Single().Clip;
        // 1:1 window: the clip is the view's rectangle in window pixels (y from the top).
        Assert.Equal(new RectF(100, 100, 200, 200), clip);
        // The mask cuts the children of its object, not the object's own image.
        Assert.Null(_ui.Backend.By(view).Single().Clip);
        Assert.Equal(0.5f, _ui.Backend.By(faded).Single().Color.A, 3);
    }

    [Fact]
    public void MissingPicture_DrawsNothing_AndIsLogged()
    {
        // Opened before the names are set, so a warning is caught whether it comes then or during
        // the step.
        using var log = new LogCapture();
        var image = Box(_ui.Root, "image");
        image.PictureName = "data/pictures/nowhere";
        var raw = _ui.Root.GameObject.CreateChild("raw").AddComponent<RawImage>();
        raw.PictureName = "data/pictures/nowhere either";
        var plain = Box(_ui.Root, "plain");
        _ui.Step();

        Assert.True(image.PictureMissing);
        Assert.Equal(new[] { "plain" }, DrawnNames());
        Assert.True(log.Has(LogLevel.Warning, "data/pictures/nowhere"));
        Assert.True(log.Has(LogLevel.Warning, "data/pictures/nowhere either"));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("damaged")]
    public void AMissingOrDamagedFont_IsLoggedOnce_AndItsTextsAreDrawnInTheBuiltInFont(string kind)
    {
        using var log = new LogCapture();
        var content = Directory.CreateTempSubdirectory("bumbalo-nofonts-");
        try
        {
            if (kind == "damaged")
            {
                byte[] font = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "fonts", "Andika-Regular.ttf"));
                // Every outline past the first few pointed beyond the glyph table.
                FontSurgery.PointOutlinesPastTheTable(font, 3);
                Directory.CreateDirectory(Path.Combine(content.FullName, "fonts"));
                File.WriteAllBytes(Path.Combine(content.FullName, "fonts", "Andika-Regular.ttf"), font);
            }
            // The loader must look into the temporary folder, which is empty in the missing case
            // and holds a font that gets refused in the damaged one.
            var loop = Bumbalo.Engine.Loop.HeadlessLoop.CreateWithScene(out var scene);
            var backend = new RecordingBackend();
            UiSystem.Install(scene, new ResourceLoader(content.FullName), backend);
            var root = UiFactory.Canvas(scene).GameObject;
            var first = UiFactory.Text(root, "first", "Grüß dich");
            UiFactory.Text(root, "second", "Bonjour");
            UiFactory.Image(root, "box", Rgba.White);
            // Three frames and two texts give the error several chances to repeat; exactly one
            // line is allowed.
            loop.RunFrames(3);

            Assert.Equal("built-in font", first.ResolvedFont?.Name);
            Assert.True(first.ResolvedFont!.HasGlyph('ü'));
            Assert.Equal(new[] { "first", "second", "box" }, backend.LastFrame.Select(c => c.Source.GameObject.Name).ToArray());
            Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("fonts/Andika-Regular"));
        }
        finally
        {
            content.Delete(recursive: true);
        }
    }

    [Fact]
    public void DamagedFontFiles_AreRefusedWithTheirName()
    {
        using var log = new LogCapture();
        byte[] real = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "fonts", "Andika-Regular.ttf"));
        var cases = new Dictionary<string, byte[]>
        {
            ["empty.ttf"] = [],
            ["text.ttf"] = "not a font at all, just words"u8.ToArray(),
            ["cut.ttf"] = real[..(real.Length / 2)],
        };

        foreach (var (name, bytes) in cases) Assert.Null(UiFont.FromBytes(name, bytes));

        // The same bytes uncut do load, so cut.ttf is refused for its missing half alone.
        Assert.NotNull(UiFont.FromBytes("whole.ttf", real));
        Assert.All(cases.Keys, name => Assert.True(log.Has(LogLevel.Error, name), name));
    }

    [Fact]
    public void ShippedFont_HasEveryLetterOfTheThreeLanguages()
    {
        var text = UiFactory.Text(_ui.Root.GameObject, "text", "ÄÖÜäöüß „“ éèêëàâçôûîïœæùÿ «» … –—’ Größe Attention\u202F! Temps\u00A0:");
        text.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Left, 0, 2000);
        _ui.Step();

        var font = text.ResolvedFont;
        Assert.NotNull(font);
        var layout = _ui.Backend.By(text).Single().Text!;
        // The sample holds no question mark, so one in the layout would stand for a letter the
        // font lacks. Each character here is a single UTF-16 unit, which lets the glyph count be
        // compared with the string's length.
        Assert.DoesNotContain('?', layout.Codepoints);
        Assert.Equal(text.Content.Length, layout.GlyphCount);
        Assert.NotNull(_ui.Ui.Fonts.Bold);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1, 1)]
    public void Text_WrapsAtBlanks_AndIsAlignedInItsBox(TextAnchor alignment, float fx, float fy)
    {
        var text = UiFactory.Text(_ui.Root.GameObject, "text", "Trommeln macht Spaß", 40, alignment: alignment);
        var font = text.ResolvedFont!;
        // Measured with the font's own advances, so the box fits two words with 5 units to spare
        // and the third has to wrap.
        float word = "Trommeln macht".Sum(c => font.Advance(c, 40));
        text.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Left, 0, word + 5);
        text.Rect.SetInsetAndSizeFromParentEdge(RectEdge.Top, 0, 200);
        _ui.Step();

        var layout = text.GetLayout()!;
        Assert.Equal("Trommeln macht\nSpaß", layout.ToString());
        var second = layout.Lines[1];
        // The free space beside the line is shared out by fx: none, half or all of it goes to the
        // left.
        Assert.Equal((word + 5 - second.Width) * fx, layout.X[second.FirstGlyph], 2);
        // Two lines of 40 leave 120 of the 200 free, and the second starts 40 below the first: y
        // is 40, 100 or 160.
        Assert.Equal((200 - 80) * fy + 40, layout.Y[second.FirstGlyph], 2);
    }

    [Fact]
    public void CameraEffects_AreDrawnOnlyWhileSwitchedOn()
    {
        var camera = _ui.Scene.CreateObject("camera").AddComponent<Camera>();
        camera.IsMain = true;
        var vignette = camera.GameObject.AddComponent<VignetteEffect>();
        camera.GameObject.AddComponent<ColorGradingEffect>();
        Box(_ui.Root, "box");
        _ui.Step();
        Assert.Equal(new[] { "VignetteEffect", "ColorGradingEffect" }, _ui.Backend.LastPasses[0].Effects);
        Assert.Equal(camera, _ui.Backend.LastPasses[0].Camera);
        // Effects belong to the pass and add no command of their own.
        Assert.Equal(new[] { "box" }, DrawnNames());

        // Switched off one at a time; the pass itself stays in the list when no effect is left.
        vignette.Enabled = false;
        _ui.Step();
        Assert.Equal(new[] { "ColorGradingEffect" }, _ui.Backend.LastPasses[0].Effects);
        camera.GameObject.GetComponent<ColorGradingEffect>()!.Enabled = false;
        _ui.Step();
        Assert.Empty(_ui.Backend.LastPasses[0].Effects);
    }
}
