namespace Bumbalo.Engine.Ui;

/// <summary>Distances from the four edges, in canvas units (or picture pixels for slicing).</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static readonly Padding None = new(0, 0, 0, 0);

    public static Padding All(float value) => new(value, value, value, value);

    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}
