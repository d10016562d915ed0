using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Audio.Stretch;

namespace Bumbalo.Game.Playalong;

/// <summary>
/// How a practice run gets its backing track at another tempo: the track itself stretched
/// with its pitch kept (SoundTouch), from stroke to stroke. Rendering the track again from its
/// score at the tempo was measured against it (bench practice): the strokes lie as close to the
/// scaled timeline either way, but a render makes Play wait for the whole track (about 60 to
/// 120 ms here), costs several times the processor time and memory, and works only for tracks the
/// sound generator made; stretching starts within a millisecond for any track. A second way of
/// making the slower track would be chosen here.
/// </summary>
public static class BBSlowerTrack
{
    /// <summary>True when a slower (or faster) track can be made here; otherwise the reason.</summary>
    public static bool IsPossible(out string? theProblem, IReadOnlyList<string>? theLibraryNames = null) =>
        TimeStretcher.IsAvailable(out theProblem, theLibraryNames);

    /// <summary>
    /// The stream that plays the plan from the track; null with the reason when a tempo other
    /// than the task's own is needed and cannot be made here. Without <paramref name="theNeedsOtherTempo"/>
    /// the track is only cut into pieces.
    /// </summary>
    public static BBTrackStream? Open(AudioClip theTrack, BBTrackPlan thePlan, double theLeadInSeconds, IReadOnlyList<int> theStrokes,
        bool theNeedsOtherTempo, out string? theProblem, IReadOnlyList<string>? theLibraryNames = null)
    {
        theProblem = null;
        TimeStretcher? aStretcher = null;
        if (theNeedsOtherTempo)
        {
            aStretcher = TimeStretcher.TryCreate(theTrack.Channels, theTrack.SampleRate, out theProblem, theLibraryNames);
            if (aStretcher == null) return null;
        }
        return new BBTrackStream(theTrack, thePlan, aStretcher, theLeadInSeconds, theStrokes);
    }
}
