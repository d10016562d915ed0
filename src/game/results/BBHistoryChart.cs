using Bumbalo.Game.Playalong;

namespace Bumbalo.Game.Results;

/// <summary>
/// What the history screen draws of a task's runs, the newest <see cref="itsShownRuns"/> of them in
/// order: per run a bar for the score (0…1 of the chart's height) and a point for the timing
/// tendency with its spread, on a scale of ±<see cref="itsTimingRangeMs"/> ms (0.5 = on time,
/// above = late, below = early; values beyond the scale stay at its edge).
/// </summary>
public sealed class BBHistoryChart
{
    public const int itsShownRuns = 30;
    public const float itsTimingRangeMs = 150f;

    public readonly record struct Column(BBPracticeRun itsRun, float itsScoreHeight, float itsMeanHeight, float itsSpreadLow, float itsSpreadHigh,
        BBTimingSummary.eTendency itsTendency);

    public readonly List<Column> itsColumns = new();

    /// <summary>Runs left out at the old end, as the chart says.</summary>
    public int itsOlderRuns;

    public static BBHistoryChart From(IReadOnlyList<BBPracticeRun> theRuns)
    {
        var aChart = new BBHistoryChart { itsOlderRuns = Math.Max(0, theRuns.Count - itsShownRuns) };
        foreach (var aRun in theRuns.Skip(aChart.itsOlderRuns))
        {
            float aMean = Height(aRun.itsMeanMs);
            var aTendency = MathF.Abs(aRun.itsMeanMs) <= BBTimingSummary.itsOnTimeMs ? BBTimingSummary.eTendency.eOnTime
                : aRun.itsMeanMs < 0 ? BBTimingSummary.eTendency.eEarly : BBTimingSummary.eTendency.eLate;
            aChart.itsColumns.Add(new Column(aRun, Math.Clamp(aRun.itsScore / 100f, 0f, 1f), aMean,
                Height(aRun.itsMeanMs - aRun.itsSpreadMs), Height(aRun.itsMeanMs + aRun.itsSpreadMs), aTendency));
        }
        return aChart;
    }

    private static float Height(float theMs) => float.IsFinite(theMs) ? Math.Clamp(0.5f + theMs / (2 * itsTimingRangeMs), 0f, 1f) : 0.5f;
}
