using System.Numerics;
using Bumbalo.Engine.Ui;

namespace Bumbalo.Engine.Animation;

/// <summary>
/// A looping movement of a 2D figure by code: seconds since the state began in, a
/// displacement of the figure's rectangle out. Distances in canvas units, angles in degrees.
/// </summary>
public sealed class FigureMotion
{
    private readonly Func<float, MotionPose> _evaluate;

    public FigureMotion(string name, Func<float, MotionPose> evaluate)
    {
        Name = name;
        _evaluate = evaluate;
    }

    public string Name { get; }

    public MotionPose Evaluate(float seconds) => _evaluate(seconds);

    /// <summary>Stands still.</summary>
    public static FigureMotion Still() => new("still", _ => MotionPose.Identity);

    /// <summary>Floats up and down: a sine of this height and period.</summary>
    public static FigureMotion Bob(float height = 10, float period = 1.6f) =>
        new("bob", t => Pose(offsetY: height * Wave(t, period)));

    /// <summary>Rocks from side to side about the pivot.</summary>
    public static FigureMotion Sway(float degrees = 6, float period = 2f) =>
        new("sway", t => Pose(rotation: degrees * Wave(t, period)));

    /// <summary>Walks on the spot: a bounce every step with a tilt that alternates between steps.</summary>
    public static FigureMotion Walk(float bounce = 12, float tilt = 5, float stepPeriod = 0.45f) =>
        new("walk", t =>
        {
            float phase = t / stepPeriod;
            return Pose(offsetY: bounce * MathF.Abs(MathF.Sin(MathF.PI * phase)), rotation: tilt * MathF.Sin(MathF.PI * phase));
        });

    /// <summary>Hops: a parabola up and down, squashed a little on landing.</summary>
    public static FigureMotion Jump(float height = 60, float period = 0.8f, float squash = 0.12f) =>
        new("jump", t =>
        {
            float p = t / period % 1f;
            const float air = 0.8f;
            if (p < air)
            {
                float u = p / air;
                return Pose(offsetY: height * 4 * u * (1 - u), scaleY: 1 + squash * 0.5f * (1 - MathF.Abs(2 * u - 1)));
            }
            float landing = MathF.Sin(MathF.PI * (p - air) / (1 - air));
            return Pose(scaleX: 1 + squash * landing, scaleY: 1 - squash * landing);
        });

    /// <summary>Turns round about the viewing axis at a steady speed (degrees per second).</summary>
    public static FigureMotion Spin(float degreesPerSecond = 180) =>
        new("spin", t => Pose(rotation: degreesPerSecond * t % 360f));

    /// <summary>Pulses in size, as when talking or cheering.</summary>
    public static FigureMotion Pulse(float amount = 0.06f, float period = 0.35f) =>
        new("pulse", t =>
        {
            float s = 1 + amount * Wave(t, period);
            return Pose(scaleX: s, scaleY: s);
        });

    /// <summary>Several movements at once (offsets and rotations add, scales multiply).</summary>
    public static FigureMotion Combine(params FigureMotion[] motions) =>
        new(string.Join("+", motions.Select(m => m.Name)), t =>
        {
            var pose = MotionPose.Identity;
            foreach (var m in motions) pose = pose.Then(m.Evaluate(t));
            return pose;
        });

    private static float Wave(float t, float period) => period <= 0 ? 0 : MathF.Sin(2 * MathF.PI * t / period);

    private static MotionPose Pose(float offsetY = 0, float rotation = 0, float scaleX = 1, float scaleY = 1) =>
        new(new Vector2(0, offsetY), rotation, new Vector2(scaleX, scaleY));
}
