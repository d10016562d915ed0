using System.Runtime.CompilerServices;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Time;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Engine.Window;
using RL = Raylib_cs;

namespace Bumbalo.Engine.Tests.Ui;

/// <summary>
/// A screen that loads its picture afresh each time it opens (as a stage screen loads its
/// backdrop), opened and closed again and again in a real window.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PictureTextureWindowTests : IDisposable
{
    private readonly string _content = Directory.CreateTempSubdirectory("bumbalo-textures-").FullName;

    public void Dispose() => Directory.Delete(_content, recursive: true);

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void ScreenOpenedAgain_HoldsTheTextureOfItsPictureOnce(bool collectedBetween)
    {
        Skip.IfNot(GameWindow.DisplayAvailable, "no X display answers (DISPLAY unset or no server there)");
        Directory.CreateDirectory(Path.Combine(_content, "data"));
        var image = RL.Raylib.GenImageColor(512, 512, RL.Color.Orange);
        Assert.True(RL.Raylib.ExportImage(image, Path.Combine(_content, "data", "backdrop.png")));
        RL.Raylib.UnloadImage(image);
        var resources = new ResourceLoader(_content);
        var scene = new Bumbalo.Engine.Scene.Scene(new StopwatchClock());
        var ui = UiSystem.Install(scene, resources);
        using var window = new GameWindow(ui);
        Skip.IfNot(window.Open(), "the display does not open a window");
        void Frames(int count)
        {
            for (int i = 0; i < count; i++) scene.RunFrame(1.0 / 60);
        }
        var backdrop = UiFactory.Image(UiFactory.Canvas(scene, "Screen").GameObject, "Backdrop", Rgba.White, 0);
        backdrop.Rect.StretchToParent(default);
        long shown = 0;

        for (int opening = 0; opening < 5; opening++)
        {
            var picture = Open(backdrop, resources);
            Frames(5);
            Assert.True(window.TextureBytes > 0, $"opening {opening}: the picture was not drawn");
            shown = Math.Max(shown, window.TextureBytes);
            // The screen closes; then, maybe, its picture is collected.
            backdrop.Picture = null;
            Frames(2);
            if (collectedBetween)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                Assert.False(picture.IsAlive, "the closed screen's picture is still held");
            }
            Frames(61);
        }

        // 512 × 512 pixels with their mipmaps: about 1.4 MB, once, not once per opening.
        Assert.InRange(shown, 1L << 20, 2L << 20);
        if (collectedBetween) Assert.Equal(0, window.TextureBytes);
    }

    // Apart, so that the test's own frame holds no reference to the picture.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference Open(Image backdrop, ResourceLoader resources)
    {
        backdrop.Picture = resources.LoadPicture("data/backdrop");
        return new WeakReference(backdrop.Picture);
    }
}
