namespace Bumbalo.Engine.Time;

/// <summary>A source of elapsed real time in seconds since the clock was made.</summary>
public interface IClock
{
    double Seconds { get; }
}
