namespace Bumbalo.Engine.Routines;

/// <summary>Resumes a routine once this many seconds of scaled frame time have passed.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(double seconds) => Seconds = seconds;

    public double Seconds { get; }
}
