using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Graphics;

namespace Bumbalo.Engine.Ui.Render;

/// <summary>Keeps a copy of the last frame's draw calls, for tests to inspect.</summary>
public sealed class RecordingBackend : IRenderBackend
{
    public int Frames { get; private set; }

    /// <summary>Commands of the last frame in drawing order.</summary>
    public List<DrawCommand> LastFrame { get; } = new();

    /// <summary>Clear colours and effect names per pass of the last frame.</summary>
    public List<(Camera? Camera, Rgba? Clear, string[] Effects)> LastPasses { get; } = new();

    public void Render(DrawList frame, ScreenSpace screen)
    {
        Frames++;
        LastFrame.Clear();
        LastPasses.Clear();
        for (int i = 0; i < frame.PassCount; i++)
        {
            var pass = frame.PassAt(i);
            LastPasses.Add((pass.Camera, pass.Clear, pass.Effects.Select(e => e.GetType().Name).ToArray()));
            LastFrame.AddRange(pass.Commands);
        }
    }

    /// <summary>The texts drawn in the last frame, in drawing order.</summary>
    public IEnumerable<string> Texts =>
        LastFrame.Where(c => c.Kind == DrawKind.Text && c.Source is Text).Select(c => ((Text)c.Source).Content);

    /// <summary>The last frame's commands made by one element.</summary>
    public IEnumerable<DrawCommand> By(Graphic graphic) => LastFrame.Where(c => c.Source == graphic);
}
