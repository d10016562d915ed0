/*
 * Turns dynamic marks and hairpins into a list of breakpoints, then answers how loud a given
 * position is. The constructor does all the work once: it sorts the marks, walks them while
 * carrying the current level, and looks ahead to find where each hairpin ends and at what level.
 * LevelAt only reads the finished list, interpolating where a point glides.
 */
namespace Bumbalo.Tools.SoundGen;

/// <summary>
/// How loud the drum plays along the timeline: dynamic marks set a level, a hairpin glides from
/// the level where it starts to the next dynamic mark after its end (or a step louder or softer
/// when none follows).
/// </summary>
public sealed class DynamicsCurve
{
    public const float itsDefaultLevel = 0.8f;
    private const float itsHairpinStep = 0.4f;
    private const float itsSoftest = 0.3f;

    /// <summary>
    /// Glides means the level moves linearly to the next point; otherwise it holds until that
    /// point.
    /// </summary>
    private readonly List<(int Position, float Level, bool Glides)> itsPoints = new();

    public enum eMarkKind
    {
        eLevel,
        eCrescendo,
        eDiminuendo,
        eHairpinStop,
    }

    /// <summary>
    /// Level is read only for eLevel marks; the other kinds leave it at 0.
    /// </summary>
    public readonly record struct Mark(int Position, eMarkKind Kind, float Level = 0);

    /// <summary>The level a dynamic mark stands for; null for marks that set no level (sf, fp, …).</summary>
    public static float? LevelOf(musicxml.eDynamicsKind theKind) => theKind switch
    {
        musicxml.eDynamicsKind.ePpp or musicxml.eDynamicsKind.ePppp => 0.25f,
        musicxml.eDynamicsKind.ePp => 0.32f,
        musicxml.eDynamicsKind.eP => 0.42f,
        musicxml.eDynamicsKind.eMp => 0.58f,
        musicxml.eDynamicsKind.eMf => 0.72f,
        musicxml.eDynamicsKind.eF => 1.0f,
        musicxml.eDynamicsKind.eFf or musicxml.eDynamicsKind.eFff => 1.0f,
        _ => null,
    };

    public DynamicsCurve(IEnumerable<Mark> theMarks)
    {
        // OrderBy is stable, so marks sharing a position keep their incoming order, which decides
        // which one takes effect last.
        var aMarks = theMarks.OrderBy(m => m.Position).ToList();
        float aLevel = itsDefaultLevel;
        itsPoints.Add((0, aLevel, false));
        for (int i = 0; i < aMarks.Count; i++)
        {
            var aMark = aMarks[i];
            switch (aMark.Kind)
            {
                case eMarkKind.eLevel:
                    aLevel = aMark.Level;
                    itsPoints.Add((aMark.Position, aLevel, false));
                    break;
                case eMarkKind.eCrescendo or eMarkKind.eDiminuendo:
                    int aStop = FindStop(aMarks, i);
                    float aTarget = FindTarget(aMarks, aStop, aLevel, aMark.Kind == eMarkKind.eCrescendo);
                    int aEnd = aStop < aMarks.Count ? aMarks[aStop].Position : int.MaxValue;
                    itsPoints.Add((aMark.Position, aLevel, true));
                    itsPoints.Add((aEnd, aTarget, false));
                    // The target becomes the running level, so a following hairpin starts where
                    // this one ended.
                    aLevel = aTarget;
                    break;
            }
        }
    }

    /// <summary>The level at a position in units.</summary>
    public float LevelAt(int thePosition)
    {
        var aCurrent = itsPoints[0];
        for (int i = 1; i < itsPoints.Count; i++)
        {
            var aPoint = itsPoints[i];
            if (aPoint.Position > thePosition)
            {
                if (!aCurrent.Glides || aPoint.Position == aCurrent.Position) return aCurrent.Level;
                // Linear share of the way: gliding from 0.42 at 0 to 0.72 at 1024, position 512
                // gives 0.57.
                float aShare = (float)(thePosition - aCurrent.Position) / (aPoint.Position - aCurrent.Position);
                return aCurrent.Level + aShare * (aPoint.Level - aCurrent.Level);
            }
            aCurrent = aPoint;
        }
        return aCurrent.Level;
    }

    private static int FindStop(List<Mark> theMarks, int theStart)
    {
        for (int i = theStart + 1; i < theMarks.Count; i++)
        {
            if (theMarks[i].Kind == eMarkKind.eHairpinStop) return i;
        }
        // The list's count stands for "no stop found"; FindTarget's loop then has nothing to scan.
        return theMarks.Count;
    }

    private static float FindTarget(List<Mark> theMarks, int theStop, float theLevel, bool theLouder)
    {
        for (int i = theStop; i < theMarks.Count; i++)
        {
            if (theMarks[i].Kind == eMarkKind.eLevel) return theMarks[i].Level;
            // Another hairpin before any level mark ends the search, so this one falls back to a
            // fixed step.
            if (theMarks[i].Kind is eMarkKind.eCrescendo or eMarkKind.eDiminuendo) break;
        }
        // From 0.8, a crescendo is capped at 1 and a diminuendo reaches 0.4; from 0.42, a
        // diminuendo stops at 0.3.
        return theLouder ? Math.Min(1f, theLevel + itsHairpinStep) : Math.Max(itsSoftest, theLevel - itsHairpinStep);
    }
}
