namespace Bumbalo.Game.Score.Model;

/// <summary>Metronome beats: one every quarter note from the start of each measure.</summary>
public static class BBMetronomeBeats
{
    public const int itsBeatLength = 256;

    /// <summary>Gives every measure that has no beats yet one at 0, 256, 512, … while below its duration.</summary>
    public static void Make(IReadOnlyList<BBMeasure> thePlayOrder)
    {
        foreach (var aMeasure in thePlayOrder)
        {
            if (aMeasure.GetNotesMetronom().Count > 0) continue;
            for (long aPosition = 0; aPosition < aMeasure.GetDuration(); aPosition += itsBeatLength)
                aMeasure.AddNoteMetronom(new BBNoteMetronom((int)aPosition));
        }
    }
}
