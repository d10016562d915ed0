using System.Numerics;

namespace Bumbalo.Engine.Ui;

/// <summary>
/// A displacement drawn on top of a rectangle's own placement: animations write it so that
/// they never fight the layout over the rectangle's position.
/// </summary>
public readonly record struct MotionPose(Vector2 Offset, float Rotation, Vector2 Scale)
{
    public static readonly MotionPose Identity = new(Vector2.Zero, 0, Vector2.One);

    public static MotionPose Lerp(MotionPose a, MotionPose b, float t) =>
        new(Vector2.Lerp(a.Offset, b.Offset, t), a.Rotation + (b.Rotation - a.Rotation) * t, Vector2.Lerp(a.Scale, b.Scale, t));

    /// <summary>Both displacements applied: offsets and rotations add, scales multiply.</summary>
    public MotionPose Then(MotionPose other) => new(Offset + other.Offset, Rotation + other.Rotation, Scale * other.Scale);
}
