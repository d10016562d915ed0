namespace Bumbalo.Game.Playalong;

/// <summary>
/// One run of a task as the practice history keeps it: when it ended (UTC), the tempo in percent
/// of the task's own, whether it was one pass of a loop or the whole piece, the score 0…100, and
/// the signed timing errors' mean and spread (standard deviation) in milliseconds, positive = late.
/// </summary>
public readonly record struct BBPracticeRun(DateTime itsWhenUtc, int itsTempoPercent, bool itsIsLoop, int itsScore,
    float itsMeanMs, float itsSpreadMs)
{
    /// <summary>The mean and spread of a run's signed errors (milliseconds); both 0 without beats.</summary>
    public static (float theMeanMs, float theSpreadMs) Summarize(IEnumerable<float> theErrorsMs)
    {
        var aErrors = theErrorsMs.Where(float.IsFinite).ToList();
        if (aErrors.Count == 0) return (0f, 0f);
        double aMean = aErrors.Average();
        double aVariance = aErrors.Sum(e => (e - aMean) * (e - aMean)) / aErrors.Count;
        return ((float)aMean, (float)Math.Sqrt(aVariance));
    }
}
