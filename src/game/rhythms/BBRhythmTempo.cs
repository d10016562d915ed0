/*
 * Turns the tempo data of a score's XML into one whole number of beats per minute. Read asks
 * SoundTempo first and turns to MetronomeTempo only when that yields null; both pass their text
 * through ParsePositive, so an unusable value counts as absent and the search goes on. The default
 * and the clamping each leave a note in the caller's list.
 */
using System.Globalization;
using System.Xml.Linq;

namespace Bumbalo.Game.Rhythms;

/// <summary>The tempo of an exported score in quarter notes per minute: its first sound tempo, else
/// its first metronome mark, else <see cref="itsDefaultBPM"/>; kept within what the metronome offers.</summary>
public static class BBRhythmTempo
{
    public const int itsDefaultBPM = 80;
    public const int itsMinBPM = 30;
    public const int itsMaxBPM = 200;

    private static readonly Dictionary<string, double> itsQuartersPerUnit = new(StringComparer.Ordinal)
    {
        ["whole"] = 4, ["half"] = 2, ["quarter"] = 1, ["eighth"] = 0.5, ["16th"] = 0.25, ["32nd"] = 0.125,
    };

    /// <summary>The tempo and, when it is not the file's own, a note saying why.</summary>
    public static int Read(XElement theRoot, List<string> theNotes)
    {
        double? aTempo = SoundTempo(theRoot) ?? MetronomeTempo(theRoot);
        if (aTempo == null)
        {
            theNotes.Add("the file gives no tempo; it is played at " + itsDefaultBPM + " BPM");
            return itsDefaultBPM;
        }
        int aBPM = (int)Math.Round(aTempo.Value);
        int aKept = Math.Clamp(aBPM, itsMinBPM, itsMaxBPM);
        // Compared after rounding, so a fractional tempo rounded within the range leaves no note.
        if (aKept != aBPM) theNotes.Add("the file's tempo " + aBPM + " BPM is played at " + aKept + " BPM");
        return aKept;
    }

    private static double? SoundTempo(XElement theRoot) => theRoot.Descendants("sound")
        .Select(aSound => ParsePositive((string?)aSound.Attribute("tempo"))).FirstOrDefault(aTempo => aTempo != null);

    private static double? MetronomeTempo(XElement theRoot)
    {
        foreach (var aMark in theRoot.Descendants("metronome"))
        {
            string aUnit = ((string?)aMark.Element("beat-unit"))?.Trim() ?? "";
            // Keeps only digits and points, so text around the number does not stop it from
            // parsing.
            double? aPerMinute = ParsePositive(new string(((string?)aMark.Element("per-minute") ?? "").Where(c => char.IsDigit(c) || c == '.').ToArray()));
            if (aPerMinute == null || !itsQuartersPerUnit.TryGetValue(aUnit, out double aQuarters)) continue;
            // A dotted quarter at 80 gives 80 * 1 * 1.5 = 120; several dots count as one.
            if (aMark.Elements("beat-unit-dot").Any()) aQuarters *= 1.5;
            return aPerMinute * aQuarters;
        }
        return null;
    }

    /// <summary>
    /// Invariant culture keeps the point as decimal sign whatever the system's language.
    /// </summary>
    private static double? ParsePositive(string? theText) =>
        double.TryParse(theText, NumberStyles.Float, CultureInfo.InvariantCulture, out double aValue) && aValue > 0 && double.IsFinite(aValue) ? aValue : null;
}
