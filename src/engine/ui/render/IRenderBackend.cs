using Bumbalo.Engine.Ui;

namespace Bumbalo.Engine.Ui.Render;

/// <summary>What turns a frame's draw list into pixels (or records it, or ignores it).</summary>
public interface IRenderBackend
{
    void Render(DrawList frame, ScreenSpace screen);
}
