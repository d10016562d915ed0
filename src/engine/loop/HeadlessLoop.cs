using Bumbalo.Engine.Time;

namespace Bumbalo.Engine.Loop;

/// <summary>
/// Runs frames of fixed length on a manual clock: every run with the same steps gives the
/// same result. Real time advances with the frames.
/// </summary>
public sealed class HeadlessLoop
{
    private readonly Scene.Scene _scene;
    private readonly ManualClock _clock;

    public HeadlessLoop(Scene.Scene scene, ManualClock clock, double frameSeconds = 1.0 / 60)
    {
        _scene = scene;
        _clock = clock;
        FrameSeconds = frameSeconds;
    }

    /// <summary>Makes a scene on a manual clock together with its loop.</summary>
    public static HeadlessLoop CreateWithScene(out Scene.Scene scene, double frameSeconds = 1.0 / 60)
    {
        var clock = new ManualClock();
        scene = new Scene.Scene(clock);
        return new HeadlessLoop(scene, clock, frameSeconds);
    }

    public double FrameSeconds { get; set; }

    public void Step() => Step(FrameSeconds);

    public void Step(double seconds)
    {
        _clock.Advance(seconds);
        _scene.RunFrame(seconds);
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++) Step();
    }

    /// <summary>Steps frames until the scaled time has moved on by at least this much; stops
    /// early after a frame that did not move it (paused time would never get there).</summary>
    public void RunFor(double seconds)
    {
        double end = _scene.Time.Time + seconds - 1e-9;
        while (_scene.Time.Time < end)
        {
            double before = _scene.Time.Time;
            Step();
            if (_scene.Time.Time <= before) return;
        }
    }

    /// <summary>Steps until the condition holds, at most the given number of frames.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }
}
