namespace Bumbalo.Game.Score.Model;

/// <summary>A metronome beat of a measure.</summary>
public sealed class BBNoteMetronom
{
    /// <summary>Units from the start of its measure.</summary>
    public int itsPosition;

    public BBNoteMetronom(int thePosition)
    {
        itsPosition = thePosition;
    }
}
