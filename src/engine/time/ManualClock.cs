namespace Bumbalo.Engine.Time;

/// <summary>A clock that moves only when told to, so tests are repeatable.</summary>
public sealed class ManualClock : IClock
{
    public double Seconds { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "time never goes backwards");
        Seconds += seconds;
    }
}
