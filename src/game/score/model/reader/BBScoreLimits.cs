namespace Bumbalo.Game.Score.Model.Reader;

/// <summary>
/// What a score may hold: far beyond any piece for children, and small enough that a damaged or
/// hostile file cannot stall the task screen. A score past them is refused, naming file and line.
/// </summary>
public static class BBScoreLimits
{
    public const int itsMaxNotesPerMeasure = 65536;
    public const int itsMaxNotes = 262144;
    public const int itsMaxBeats = 64;
    public static readonly int[] itsBeatTypes = [1, 2, 4, 8, 16, 32, 64];

    /// <summary>What is wrong with a time signature's beats ("3", "3+2") and beat type, or null.</summary>
    public static string? CheckTime(string theBeats, string theBeatType)
    {
        int aSum = 0;
        foreach (string aPart in theBeats.Split('+'))
        {
            if (!int.TryParse(aPart.Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int aBeats)
                || aBeats < 1 || aBeats > itsMaxBeats)
                return $"the time signature's beats '{theBeats}' are not whole numbers from 1 to {itsMaxBeats}";
            aSum += aBeats;
        }
        if (aSum > itsMaxBeats) return $"the time signature's beats '{theBeats}' add up to more than {itsMaxBeats}";
        if (!int.TryParse(theBeatType.Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int aType)
            || !itsBeatTypes.Contains(aType))
            return $"the time signature's beat type '{theBeatType}' is not one of {string.Join(", ", itsBeatTypes)}";
        return null;
    }
}

/// <summary>A score past one of <see cref="BBScoreLimits"/>; the reader refuses the whole file.</summary>
internal sealed class BBScoreRefusedException(string theMessage) : Exception(theMessage);
