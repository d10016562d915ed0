namespace Bumbalo.Engine.Loop;

/// <summary>
/// Runs frames in real time until the driver closes, the scene asks to quit or the frame limit is reached, each frame
/// paced to the scene's target frame rate by <see cref="FramePacer"/>.
/// </summary>
public sealed class RealLoop
{
    private readonly Scene.Scene _scene;
    private readonly IFrameDriver? _driver;
    private readonly FramePacer _pacer;
    private volatile bool _stopRequested;

    public RealLoop(Scene.Scene scene, IFrameDriver? driver)
    {
        _scene = scene;
        _driver = driver;
        _pacer = new FramePacer(scene.Time.RealClock);
    }

    /// <summary>Work time, frame lengths and allocations of the frames run so far.</summary>
    public FrameStats Stats { get; } = new();

    public void RequestStop() => _stopRequested = true;

    /// <summary>Runs until closed, or for this many frames when the limit is positive.</summary>
    public void Run(long frameLimit = 0)
    {
        var time = _scene.Time;
        double last = time.RealtimeSinceStartup;
        bool first = true;
        while (!_stopRequested && !_scene.QuitRequested && !(_driver?.ShouldClose ?? false) && (frameLimit <= 0 || time.FrameCount < frameLimit))
        {
            double start = time.RealtimeSinceStartup;
            // A stall (debugger, suspended laptop) must not arrive as one huge frame.
            double delta = Math.Min(start - last, 0.25);
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            _scene.RunFrame(delta);
            double work = time.RealtimeSinceStartup - start;
            Stats.Record(work, first ? double.NaN : start - last, GC.GetAllocatedBytesForCurrentThread() - allocated, time.TargetFrameRate);
            first = false;
            last = start;
            _pacer.WaitForNextFrame(start, time.TargetFrameRate);
        }
    }
}
