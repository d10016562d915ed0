namespace Bumbalo.Game.Rhythms;

/// <summary>The note values an own rhythm may use, with their lengths in the game's units (256 a quarter).</summary>
internal static class BBRhythmValues
{
    public const int itsQuarter = 256;

    /// <summary>The drawn values, longest first; shorter and longer values cannot be played.</summary>
    public static readonly (string Type, int Units)[] itsValues =
        [("whole", 1024), ("half", 512), ("quarter", 256), ("eighth", 128), ("16th", 64), ("32nd", 32)];

    /// <summary>Types the game itself uses as markers (an invisible note, repeat signs) or cannot time.</summary>
    public static readonly string[] itsTooShort = ["1024th", "512th", "256th", "128th", "64th"];
    public static readonly string[] itsTooLong = ["breve", "long", "maxima"];

    /// <summary>The game's marker of an invisible note: takes its time, is neither drawn nor judged.</summary>
    public const string itsInvisible = "1024th";

    public static bool IsKnown(string theType) => itsValues.Any(aValue => aValue.Type == theType);

    /// <summary>The longest value that fits into <paramref name="theUnits"/>; the shortest when none does.</summary>
    public static string TypeFor(int theUnits)
    {
        foreach (var aValue in itsValues)
        {
            if (aValue.Units <= theUnits) return aValue.Type;
        }
        return itsValues[^1].Type;
    }

    /// <summary>Rest values that fill <paramref name="theUnits"/>, longest first; a remainder below a
    /// sixteenth (which has no rest figure) becomes an invisible note.</summary>
    public static IEnumerable<(string Type, int Units)> RestsFor(int theUnits)
    {
        int aLeft = theUnits;
        foreach (var aValue in itsValues.Where(aValue => aValue.Units >= 64))
        {
            while (aLeft >= aValue.Units)
            {
                yield return aValue;
                aLeft -= aValue.Units;
            }
        }
        if (aLeft > 0) yield return (itsInvisible, aLeft);
    }
}
