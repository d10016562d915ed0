using System.Numerics;
using Bumbalo.Engine.Loop;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Render;

namespace Bumbalo.Engine.Tests.Ui;

/// <summary>A headless scene with the UI on a 1920 × 1080 canvas shown 1:1, stepped frame by frame.</summary>
internal sealed class UiFixture
{
    public UiFixture()
    {
        Loop = HeadlessLoop.CreateWithScene(out var scene);
        Scene = scene;
        Backend = new RecordingBackend();
        Ui = UiSystem.Install(scene, backend: Backend);
        Root = UiFactoryRoot();
    }

    public HeadlessLoop Loop { get; }
    public Bumbalo.Engine.Scene.Scene Scene { get; }
    public UiSystem Ui { get; }
    public RecordingBackend Backend { get; }

    /// <summary>A root element filling the canvas.</summary>
    public UiRect Root { get; }

    public void Step(int frames = 1) => Loop.RunFrames(frames);

    /// <summary>A child element placed by its parent's left and top edges (y from the top).</summary>
    public UiRect Element(UiRect parent, string name, float left, float top, float width, float height)
    {
        var rect = Bumbalo.Engine.Ui.Controls.UiFactory.Element(parent.GameObject, name);
        rect.SetInsetAndSizeFromParentEdge(RectEdge.Left, left, width);
        rect.SetInsetAndSizeFromParentEdge(RectEdge.Top, top, height);
        return rect;
    }

    /// <summary>A canvas point (y up) in screen pixels; the fixture's window matches the canvas.</summary>
    public Vector2 Screen(float x, float y) => Ui.Screen.WorldToScreen(new Vector2(x, y));

    /// <summary>A canvas point given from the top-left corner, as layouts are read.</summary>
    public Vector2 ScreenFromTop(float x, float yFromTop) => Screen(x, Ui.Screen.ReferenceSize.Y - yFromTop);

    private UiRect UiFactoryRoot() => Bumbalo.Engine.Ui.Controls.UiFactory.Canvas(Scene).GameObject.GetComponent<UiRect>()!;
}
