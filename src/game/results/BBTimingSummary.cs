using Bumbalo.Game.Playalong;
using ORC;

namespace Bumbalo.Game.Results;

/// <summary>
/// What a child can take from the timing errors of a run: were the beats mostly early, mostly
/// late or right on time, and by how much on average (milliseconds, for parents and teachers).
/// </summary>
public sealed class BBTimingSummary
{
    public enum eTendency
    {
        eNoBeats,
        eOnTime,
        eEarly,
        eLate,
    }

    /// <summary>Milliseconds: a mean this close to 0 counts as on time. Below what ears tell apart
    /// between two strokes, so a child is never told "early" for a flam.</summary>
    public const float itsOnTimeMs = 20f;

    /// <summary>Translation keys; "{0}" stands for the mean in whole milliseconds.</summary>
    public const string itsTextNoBeats = "Diesmal hat Bumbalo keine Schläge gehört.";
    public const string itsTextOnTime = "Genau im Takt! Im Schnitt {0} ms daneben.";
    public const string itsTextEarly = "Du warst ein bisschen zu früh: {0} ms im Schnitt.";
    public const string itsTextLate = "Du warst ein bisschen zu spät: {0} ms im Schnitt.";

    public static readonly string[] itsTexts = [itsTextNoBeats, itsTextOnTime, itsTextEarly, itsTextLate];

    public eTendency itsTendency;

    /// <summary>Signed mean error, milliseconds; positive = late. 0 without beats.</summary>
    public float itsMeanMs;

    /// <summary>The judged beats in the order they were made.</summary>
    public readonly List<BBTimingError> itsBeats = new();

    public static BBTimingSummary From(IEnumerable<BBTimingError> theErrors)
    {
        var aSummary = new BBTimingSummary();
        aSummary.itsBeats.AddRange(theErrors.Where(e => float.IsFinite(e.itsErrorMs)));
        if (aSummary.itsBeats.Count == 0) return aSummary;
        aSummary.itsMeanMs = aSummary.itsBeats.Average(e => e.itsErrorMs);
        aSummary.itsTendency = MathF.Abs(aSummary.itsMeanMs) <= itsOnTimeMs ? eTendency.eOnTime
            : aSummary.itsMeanMs < 0 ? eTendency.eEarly : eTendency.eLate;
        return aSummary;
    }

    /// <summary>The mean's size in whole milliseconds, as the line shows it.</summary>
    public int GetMeanMsRounded() => (int)MathF.Round(MathF.Abs(itsMeanMs), MidpointRounding.AwayFromZero);

    /// <summary>The line in the current language.</summary>
    public string GetLine() =>
        GetText.GetTranslation(itsTexts[(int)itsTendency]).Replace("{0}", GetMeanMsRounded().ToString(System.Globalization.CultureInfo.InvariantCulture));
}
