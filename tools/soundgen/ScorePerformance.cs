using Bumbalo.Game.Score.Model;
using musicxml;

namespace Bumbalo.Tools.SoundGen;

/// <summary>
/// What a drummer plays from a score, worked out with the game's own play order and timeline: every
/// struck note with its loudness, accent and grace notes, and every measure as it is played, with
/// the piece's length L as the game computes it.
/// </summary>
public sealed class ScorePerformance
{
    /// <summary>One drum stroke; the position is in units from the start of the first count-in measure.</summary>
    public readonly record struct Stroke(int Position, float Level, bool Accent, int Graces);

    /// <summary>One measure as played: start and length in units.</summary>
    public readonly record struct PlayedMeasure(int Start, int Duration, bool IsCountIn);

    private ScorePerformance(int theBPM, double theLength, int theTotalDuration, List<Stroke> theStrokes,
        List<PlayedMeasure> theMeasures, int theBeatGroup, IReadOnlyList<string> theProblems, double theTempo = 1)
    {
        BPM = theBPM;
        Tempo = theTempo;
        Length = theLength;
        TotalDuration = theTotalDuration;
        Strokes = theStrokes;
        Measures = theMeasures;
        BeatGroup = theBeatGroup;
        Problems = theProblems;
    }

    public int BPM { get; }

    /// <summary>The share of the score's tempo it is played at (0.7 = 70 %); 1 for the score's own.</summary>
    public double Tempo { get; }

    /// <summary>L in seconds, the 1-second lead-in included.</summary>
    public double Length { get; }

    /// <summary>All measures in play order, count-in included, in units.</summary>
    public int TotalDuration { get; }

    public IReadOnlyList<Stroke> Strokes { get; }

    public IReadOnlyList<PlayedMeasure> Measures { get; }

    /// <summary>Units from one felt beat to the next: a dotted quarter in 6/8, a quarter otherwise.</summary>
    public int BeatGroup { get; }

    /// <summary>Ways the score breaks the game's conventions, as the content check reports them.</summary>
    public IReadOnlyList<string> Problems { get; }

    /// <summary>Seconds of one unit (1/256 quarter note) at the tempo.</summary>
    public double UnitSeconds => 60.0 / (BPM * 256.0 * Tempo);

    /// <summary>
    /// The same performance at a share of its tempo: every stroke and measure further apart, the
    /// lead-in as it is. Practice renders a slower track this way instead of stretching the one
    /// made at full speed.
    /// </summary>
    public ScorePerformance AtTempo(double theTempo) =>
        new(BPM, BackingTrack.itsLeadIn + (Length - BackingTrack.itsLeadIn) * Tempo / theTempo, TotalDuration, (List<Stroke>)Strokes,
            (List<PlayedMeasure>)Measures, BeatGroup, Problems, theTempo);

    public static ScorePerformance? Create(scorepartwise theScore, int theCountIn, int theBPM, out string theError)
    {
        var aAnalysis = BBScoreAnalysis.Analyse(theScore, theCountIn, theBPM, out theError);
        if (aAnalysis == null) return null;
        var aTwins = aAnalysis.GetTimeline().GetNotesRealPosition();
        var aMeasures = new List<PlayedMeasure>();
        var aPlayed = new List<(BBNote Twin, int Position)>();
        var aMarks = new List<DynamicsCurve.Mark>();
        int aStart = 0;
        foreach (var aMeasure in aAnalysis.GetPlayOrder().GetMeasures())
        {
            aMeasures.Add(new PlayedMeasure(aStart, aMeasure.GetDuration(), aMeasure.GetIsCountDown()));
            int aPosition = aStart;
            var aMeasureTwins = aMeasure.GetNotesRealPosition();
            var aTwinStarts = new List<int>();
            foreach (var aTwin in aMeasureTwins)
            {
                aTwinStarts.Add(aPosition);
                // The last measure may end at its Fine: what the timeline leaves out is not played.
                if (aTwins.TryGetValue(aPosition, out var aListed) && ReferenceEquals(aListed, aTwin)) aPlayed.Add((aTwin, aPosition));
                aPosition += aTwin.itsDuration;
            }
            if (!aMeasure.GetNotesAreHidden() && aMeasure.GetMeasure() is { } aSource)
                aMarks.AddRange(ReadMarks(aSource, aTwinStarts, aStart + aMeasure.GetDuration()));
            aStart += aMeasure.GetDuration();
        }
        var aCurve = new DynamicsCurve(aMarks);
        var aStrokes = aPlayed
            .Where(p => !p.Twin.itsIsRest && !p.Twin.itsIsInvisible)
            .Select(p => new Stroke(p.Position, aCurve.LevelAt(p.Position), p.Twin.itsHasAccent, p.Twin.itsVorschlagCounter))
            .ToList();
        return new ScorePerformance(theBPM, aAnalysis.GetLength(), aAnalysis.GetTotalDuration(), aStrokes, aMeasures,
            BeatGroupOf(theScore), aAnalysis.GetProblems());
    }

    /// <summary>Seconds from the start of the timeline to a position.</summary>
    public double SecondsAt(int thePosition) => thePosition * UnitSeconds;

    // A direction belongs to the note after it; its place is the start of the first timed note
    // that follows it (or the end of the measure).
    private static IEnumerable<DynamicsCurve.Mark> ReadMarks(scorepartwisePartMeasure theMeasure, List<int> theTwinStarts, int theEnd)
    {
        int aTimedNotes = 0;
        foreach (var aItem in theMeasure.Items)
        {
            if (aItem is note aNote)
            {
                if (aNote.ItemsElementName.Contains(eNoteItemKind.eDuration) && !aNote.ItemsElementName.Contains(eNoteItemKind.eChord)) aTimedNotes++;
                continue;
            }
            if (aItem is not direction { directiontype.Length: > 0 } aDirection) continue;
            int aPosition = aTimedNotes < theTwinStarts.Count ? theTwinStarts[aTimedNotes] : theEnd;
            foreach (var aMark in aDirection.directiontype[0].Items)
            {
                if (aMark is wedge aWedge)
                {
                    var aKind = aWedge.type switch
                    {
                        eWedgeType.eCrescendo => DynamicsCurve.eMarkKind.eCrescendo,
                        eWedgeType.eDiminuendo => DynamicsCurve.eMarkKind.eDiminuendo,
                        eWedgeType.eStop => DynamicsCurve.eMarkKind.eHairpinStop,
                        _ => (DynamicsCurve.eMarkKind?)null,
                    };
                    if (aKind != null) yield return new DynamicsCurve.Mark(aPosition, aKind.Value);
                }
                else if (aMark is dynamics aDynamics)
                {
                    foreach (var aDynamic in aDynamics.ItemsElementName)
                    {
                        if (DynamicsCurve.LevelOf(aDynamic) is { } aLevel)
                            yield return new DynamicsCurve.Mark(aPosition, DynamicsCurve.eMarkKind.eLevel, aLevel);
                    }
                }
            }
        }
    }

    private static int BeatGroupOf(scorepartwise theScore)
    {
        var aFirst = theScore.part.FirstOrDefault()?.measure.FirstOrDefault();
        if (aFirst == null) return 256;
        var aMarks = new BBMeasureMarks();
        bool aHadFine = false;
        aMarks.ReadData(aFirst, ref aHadFine);
        return aMarks.itsTimeBeatType == "8" && int.TryParse(aMarks.itsTimeBeats, out int aBeats) && aBeats % 3 == 0 ? 384 : 256;
    }
}
