using System.Numerics;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;

namespace Bumbalo.Engine.Ui.Render;

/// <summary>
/// A view onto the canvas. Cameras draw in depth order; each clears the screen first (when
/// <see cref="ClearsScreen"/>) and applies its enabled post-processing effects (the
/// <see cref="PostEffect"/> components on its object) to what it drew. All cameras share the
/// canvas-to-screen mapping, so conversions give the same result whichever camera is asked.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The camera that draws elements whose canvas names none.</summary>
    public bool IsMain { get; set; }

    public float Depth { get; set; }

    public Rgba ClearColor { get; set; } = Rgba.Black;

    public bool ClearsScreen { get; set; } = true;

    /// <summary>Layers this camera draws; null draws every layer.</summary>
    public ISet<string>? CullingLayers { get; set; }

    private ScreenSpace Screen => UiSystem.For(Scene).Screen;

    public float PixelWidth => Screen.PixelWidth;
    public float PixelHeight => Screen.PixelHeight;

    public Vector2 WorldToScreenPoint(Vector2 world) => Screen.WorldToScreen(world);

    public Vector2 ScreenToWorldPoint(Vector2 screen) => Screen.ScreenToWorld(screen);

    public bool DrawsLayer(string layer) => CullingLayers == null || CullingLayers.Contains(layer);

    /// <summary>Adds the enabled post-processing effects on this camera, in component order
    /// (into a list the caller keeps, since every frame asks).</summary>
    public void AddActiveEffects(List<PostEffect> into)
    {
        var components = GameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is PostEffect { IsActiveAndEnabled: true } effect) into.Add(effect);
    }

    protected internal override void OnEnable() => UiSystem.For(Scene).RegisterCamera(this);

    protected internal override void OnDisable() => UiSystem.For(Scene).UnregisterCamera(this);
}
