using Bumbalo.Engine.Ui;

namespace Bumbalo.Engine.Ui.Render;

/// <summary>Draws nothing: headless runs still build every frame's draw list.</summary>
public sealed class NullBackend : IRenderBackend
{
    public int Frames { get; private set; }

    public void Render(DrawList frame, ScreenSpace screen) => Frames++;
}
