namespace Bumbalo.Game.Score.Model;

/// <summary>
/// The timing steps of one score build in their order: sequencing, count-in length, metronome beats,
/// timeline, tie and tremolo pass. The layout may run the steps one by one (it draws marks between
/// them); <see cref="Build"/> runs them all. The grace-note counter survives between builds.
/// </summary>
public sealed class BBScoreTiming
{
    private readonly BBMeasureSequencer itsSequencer = new();
    private readonly BBTimeline itsTimeline = new();

    public BBMeasureSequencer GetSequencer() => itsSequencer;

    public BBTimeline GetTimeline() => itsTimeline;

    /// <summary>Runs every timing step over the play order and returns the count-in length.</summary>
    public int Build(IReadOnlyList<BBMeasure> thePlayOrder)
    {
        itsSequencer.SequencePlayOrder(thePlayOrder);
        int aCountInLength = BBCountIn.Apply(thePlayOrder);
        BBMetronomeBeats.Make(thePlayOrder);
        itsTimeline.Build(thePlayOrder);
        itsTimeline.ApplyTieAndTremoloPass();
        return aCountInLength;
    }
}
