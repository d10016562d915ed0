using Bumbalo.Engine.Time;

namespace Bumbalo.Engine.Loop;

/// <summary>
/// Holds the real loop to a steady frame rate by sleeping. A laptop on battery must not pay a
/// core for an idle screen, so the wait sleeps, and only the last fraction of a millisecond
/// (what a sleep is expected to overshoot) is spun for accuracy. Frames are due on a fixed
/// cadence, one period after the last one was due, so the small lateness of one wake-up is
/// not added to the next frame; a frame that ran past its slot starts a new cadence rather
/// than being followed by a burst of short frames.
/// </summary>
public sealed class FramePacer
{
    // The spin margin follows how late sleeps wake, within these bounds (seconds).
    private const double MinMargin = 0.0001;
    private const double MaxMargin = 0.0009;
    private const double LatenessSmoothing = 0.05;
    // Shorter sleeps cost more in the system call than they save.
    private const double MinSleep = 0.00005;

    private readonly IClock _clock;
    private readonly Action<double> _sleep;
    private readonly double _sleepGranularity;
    private readonly Action _spin;
    private double _due = double.NaN;
    private int _rate;
    private double _lateness = 0.0002;

    public FramePacer(IClock clock)
        : this(clock, PreciseSleep.Sleep, PreciseSleep.Granularity, () => Thread.SpinWait(20))
    {
    }

    /// <summary>A pacer on any clock, with the sleep (seconds, rounded down to the granularity)
    /// and the spin that let time pass on it; tests give a manual clock.</summary>
    public FramePacer(IClock clock, Action<double> sleep, double sleepGranularity, Action spin)
    {
        _clock = clock;
        _sleep = sleep;
        _sleepGranularity = sleepGranularity;
        _spin = spin;
    }

    /// <summary>Seconds spun in the last wait (the rest of it was slept).</summary>
    public double LastSpinSeconds { get; private set; }

    /// <summary>How long before a deadline sleeping stops and spinning begins (seconds).</summary>
    public double SpinMargin => Math.Clamp(_lateness * 1.5 + 0.00005, MinMargin, MaxMargin);

    /// <summary>
    /// Waits until the next frame is due. <paramref name="frameStart"/> (clock seconds) is when
    /// the frame that just ended began; it sets the cadence of the first frame and after a rate
    /// change. A rate of 0 or less does not wait.
    /// </summary>
    public void WaitForNextFrame(double frameStart, int frameRate)
    {
        LastSpinSeconds = 0;
        if (frameRate <= 0)
        {
            _due = double.NaN;
            _rate = 0;
            return;
        }
        double period = 1.0 / frameRate;
        double due = double.IsNaN(_due) || frameRate != _rate ? frameStart + period : _due + period;
        _rate = frameRate;
        double now = _clock.Seconds;
        if (now >= due)
        {
            _due = now;
            return;
        }
        SleepUntil(due, now);
        _due = due;
    }

    private void SleepUntil(double due, double now)
    {
        // A sleep that a signal ends early is slept again, so the spin stays short.
        while (true)
        {
            double sleep = due - now - SpinMargin;
            if (_sleepGranularity > 0) sleep = Math.Floor(sleep / _sleepGranularity) * _sleepGranularity;
            if (sleep < MinSleep) break;
            double before = now;
            _sleep(sleep);
            now = _clock.Seconds;
            double late = now - before - sleep;
            if (late >= 0) _lateness += (Math.Min(late, MaxMargin) - _lateness) * LatenessSmoothing;
        }
        double spinStart = now;
        while (now < due)
        {
            _spin();
            now = _clock.Seconds;
        }
        LastSpinSeconds = now - spinStart;
    }
}
