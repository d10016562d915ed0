using System.Numerics;
using Bumbalo.Engine.Geometry;

namespace Bumbalo.Engine.Ui;

/// <summary>
/// How the fixed reference canvas maps onto the window. The canvas is scaled to fit with its
/// aspect kept (bars fill the rest). Three spaces meet here:
/// world = canvas units, origin at the canvas's lower-left corner, y up;
/// screen = pixels of the canvas's area in the window, origin lower-left, y up (pointer events use it);
/// window = pixels of the whole window, origin upper-left, y down (what the graphics card draws in).
/// </summary>
public sealed class ScreenSpace
{
    public static readonly Vector2 DefaultReferenceSize = new(1920, 1080);

    private Vector2 _referenceSize = DefaultReferenceSize;

    public ScreenSpace()
    {
        SetWindowSize((int)DefaultReferenceSize.X, (int)DefaultReferenceSize.Y);
    }

    /// <summary>The canvas size in world units.</summary>
    public Vector2 ReferenceSize
    {
        get => _referenceSize;
        set
        {
            if (value.X <= 0 || value.Y <= 0) return;
            _referenceSize = value;
            SetWindowSize(WindowWidth, WindowHeight);
        }
    }

    public int WindowWidth { get; private set; }
    public int WindowHeight { get; private set; }

    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale { get; private set; } = 1;

    /// <summary>Upper-left corner of the canvas area in window pixels.</summary>
    public Vector2 ViewportOffset { get; private set; }

    /// <summary>Width of the canvas area in pixels (the camera's pixel width).</summary>
    public float PixelWidth => _referenceSize.X * Scale;

    /// <summary>Height of the canvas area in pixels (the screen height the game asks for).</summary>
    public float PixelHeight => _referenceSize.Y * Scale;

    public void SetWindowSize(int width, int height)
    {
        WindowWidth = Math.Max(1, width);
        WindowHeight = Math.Max(1, height);
        Scale = MathF.Min(WindowWidth / _referenceSize.X, WindowHeight / _referenceSize.Y);
        ViewportOffset = new Vector2((WindowWidth - PixelWidth) / 2, (WindowHeight - PixelHeight) / 2);
    }

    public Vector2 WorldToScreen(Vector2 world) => world * Scale;

    public Vector2 ScreenToWorld(Vector2 screen) => screen / Scale;

    public Vector2 WindowToScreen(Vector2 window) =>
        new(window.X - ViewportOffset.X, ViewportOffset.Y + PixelHeight - window.Y);

    public Vector2 ScreenToWindow(Vector2 screen) =>
        new(ViewportOffset.X + screen.X, ViewportOffset.Y + PixelHeight - screen.Y);

    /// <summary>World units to window pixels (flips y).</summary>
    public Matrix3x2 WorldToWindow => new(Scale, 0, 0, -Scale, ViewportOffset.X, ViewportOffset.Y + PixelHeight);

    /// <summary>An axis-aligned world rectangle in window pixels (x, y = upper-left corner).</summary>
    public RectF WorldRectToWindow(RectF world)
    {
        var topLeft = ScreenToWindow(WorldToScreen(new Vector2(world.XMin, world.YMax)));
        return new RectF(topLeft.X, topLeft.Y, world.Width * Scale, world.Height * Scale);
    }
}
