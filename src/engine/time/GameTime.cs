namespace Bumbalo.Engine.Time;

/// <summary>
/// The clocks one frame sees. Values change only between frames (and the physics values
/// once per physics step), so everything inside one step reads the same time. All in seconds.
/// </summary>
public sealed class GameTime
{
    private readonly IClock _realClock;

    public GameTime(IClock realClock) => _realClock = realClock;

    /// <summary>Scaled time at the start of this frame.</summary>
    public double Time { get; private set; }

    /// <summary>Scaled duration of the last frame (inside a physics step: the fixed step).</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : (float)FrameDelta;

    /// <summary>Scaled duration of the last frame, whatever phase reads it.</summary>
    public double FrameDelta { get; private set; }

    /// <summary>Unscaled duration of the last frame.</summary>
    public double UnscaledDeltaTime { get; private set; }

    /// <summary>Time of the physics clock: the start of the current or last physics step.</summary>
    public double FixedTime { get; private set; }

    /// <summary>Physics step length; 0.02 s by default as most engines use.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Upper bound of physics steps in one frame, so a long stall cannot snowball.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;

    /// <summary>Real seconds since start, read now (not frozen per frame).</summary>
    public double RealtimeSinceStartup => _realClock.Seconds;

    /// <summary>Multiplier from real to game time; 0 pauses the frame and physics clocks.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Frames per second the real loop aims for; 0 or less means as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Number of frames begun so far (the first frame is 1).</summary>
    public long FrameCount { get; private set; }

    public bool InPhysicsStep { get; private set; }

    internal IClock RealClock => _realClock;

    internal void BeginFrame(double unscaledDelta)
    {
        UnscaledDeltaTime = Math.Max(0, unscaledDelta);
        FrameDelta = UnscaledDeltaTime * Math.Max(0f, TimeScale);
        Time += FrameDelta;
        FrameCount++;
        _stepsThisFrame = 0;
    }

    private int _stepsThisFrame;

    /// <summary>Moves the physics clock one fixed step on when one is due in this frame.</summary>
    internal bool TryBeginPhysicsStep()
    {
        if (FixedDeltaTime <= 0) return false;
        if (_stepsThisFrame >= MaxPhysicsStepsPerFrame)
        {
            // Drop what the cap left over rather than running it in later frames.
            if (FixedTime + FixedDeltaTime <= Time) FixedTime = Time;
            return false;
        }
        if (FixedTime + FixedDeltaTime > Time + 1e-9) return false;
        FixedTime += FixedDeltaTime;
        _stepsThisFrame++;
        return true;
    }

    internal void SetPhysicsStep(bool inStep) => InPhysicsStep = inStep;
}
