/*
 * Checks when a frame counts as already shown. The test remembers one built frame with its window
 * size, makes the single change named by its argument, steps the scene and asks about the newly
 * built frame. Only the unchanged case may answer yes.
 */
using System.Numerics;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Render;

namespace Bumbalo.Engine.Tests.Ui;

/// <summary>Whether a new frame shows what the last drawn one showed, so the window may skip drawing it.</summary>
public sealed class ShownFrameTests
{
    private readonly UiFixture _ui = new();
    private readonly ShownFrame _shown = new();

    public static TheoryData<string> Changes => new() { "nothing", "colour", "move", "text", "hidden", "window size", "effect", "forgotten" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AFrame_IsTheSame_OnlyWhenNothingVisibleChanged(string change)
    {
        var box = UiFactory.Image(_ui.Root.GameObject, "box", Rgba.White);
        var label = UiFactory.Text(_ui.Root.GameObject, "label", "Bum", 40);
        var camera = _ui.Scene.CreateObject("camera").AddComponent<Camera>();
        camera.IsMain = true;
        _ui.Step();
        _shown.Remember(_ui.Ui.BuildFrame(), 1920, 1080);
        int width = 1920;

        // "nothing" has no case here and leaves the scene alone. "window size" and "forgotten"
        // leave it alone too: the first alters only the width passed to Shows, the second drops
        // what was remembered.
        switch (change)
        {
            case "colour": box.Color = new Rgba(1, 0.5f, 0.5f); break;
            case "move": box.Rect.AnchoredPosition += new Vector2(0, 1); break;
            case "text": label.Content = "Bum-ba"; break;
            case "hidden": label.GameObject.SetActive(false); break;
            case "window size": width = 1280; break;
            case "effect": camera.GameObject.AddComponent<VignetteEffect>(); break;
            case "forgotten": _shown.Invalidate(); break;
        }
        _ui.Step();

        Assert.Equal(change == "nothing", _shown.Shows(_ui.Ui.BuildFrame(), width, 1080));
    }
}
