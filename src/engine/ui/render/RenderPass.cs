namespace Bumbalo.Engine.Ui.Render;

/// <summary>What one camera draws in a frame, in drawing order.</summary>
public sealed class RenderPass
{
    internal RenderPass(Camera? camera) => Camera = camera;

    /// <summary>Null for the pass of elements without a camera.</summary>
    public Camera? Camera { get; internal set; }

    /// <summary>Colour the pass clears the screen with first, or null.</summary>
    public Ui.Rgba? Clear { get; internal set; }

    public List<PostEffect> Effects { get; } = new();
    public List<DrawCommand> Commands { get; } = new();
}
