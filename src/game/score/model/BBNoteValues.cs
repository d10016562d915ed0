using musicxml;

namespace Bumbalo.Game.Score.Model;

/// <summary>What the note values mean to the game: nominal lengths and which records get a view.</summary>
public static class BBNoteValues
{
    /// <summary>The nominal duration of a note type value in units; 0 for values the game does not draw.</summary>
    public static int GetNominalDuration(int theValue) => (eNoteTypeValue)theValue switch
    {
        eNoteTypeValue.e32nd => 32,
        eNoteTypeValue.e16th => 64,
        eNoteTypeValue.eEighth => 128,
        eNoteTypeValue.eQuarter => 256,
        eNoteTypeValue.eHalf => 512,
        eNoteTypeValue.eWhole => 1024,
        _ => 0,
    };

    /// <summary>
    /// True when a note view exists for the record: the invisible "1024th", "32nd" notes (not rests) and
    /// "16th" to "whole". Other records are dropped and take no time.
    /// </summary>
    public static bool HasView(BBNote theNote) => (eNoteTypeValue)theNote.itsValue switch
    {
        eNoteTypeValue.e1024th => true,
        eNoteTypeValue.e32nd => !theNote.itsIsRest,
        >= eNoteTypeValue.e16th and <= eNoteTypeValue.eWhole => true,
        _ => false,
    };

    /// <summary>The longest value whose nominal duration fits in <paramref name="theDuration"/> (a longer duration is that value dotted); "32nd" for less.</summary>
    public static int FromDuration(int theDuration)
    {
        for (var aValue = eNoteTypeValue.eWhole; aValue > eNoteTypeValue.e32nd; aValue--)
        {
            if (theDuration >= GetNominalDuration((int)aValue)) return (int)aValue;
        }
        return (int)eNoteTypeValue.e32nd;
    }
}
