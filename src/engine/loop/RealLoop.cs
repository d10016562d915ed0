using Bumbalo.Engine.Time;

namespace Bumbalo.Engine.Loop;

/// <summary>Runs frames in real time until the driver closes or the frame limit is reached.</summary>
public sealed class RealLoop
{
    private readonly Scene.Scene _scene;
    private readonly IFrameDriver? _driver;
    private volatile bool _stopRequested;

    public RealLoop(Scene.Scene scene, IFrameDriver? driver)
    {
        _scene = scene;
        _driver = driver;
    }

    public void RequestStop() => _stopRequested = true;

    /// <summary>Runs until closed, or for this many frames when the limit is positive.</summary>
    public void Run(long frameLimit = 0)
    {
        var time = _scene.Time;
        double last = time.RealtimeSinceStartup;
        while (!_stopRequested && !(_driver?.ShouldClose ?? false) && (frameLimit <= 0 || time.FrameCount < frameLimit))
        {
            double now = time.RealtimeSinceStartup;
            // A stall (debugger, suspended laptop) must not arrive as one huge frame.
            double delta = Math.Min(now - last, 0.25);
            last = now;
            _scene.RunFrame(delta);
            if (!(_driver?.PacesFrames ?? false)) WaitForNextFrame(now, time);
        }
    }

    private static void WaitForNextFrame(double frameStart, GameTime time)
    {
        if (time.TargetFrameRate <= 0) return;
        double next = frameStart + 1.0 / time.TargetFrameRate;
        double wait = next - time.RealtimeSinceStartup;
        if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
        while (time.RealtimeSinceStartup < next) Thread.SpinWait(50);
    }
}
