namespace Bumbalo.Game.Classroom;

/// <summary>One pupil's line of the teacher's table, as it stood when taken.</summary>
public sealed record BBClassRow(string itsPupilId, string itsName, int itsAnimal, IReadOnlyDictionary<string, int> itsBestScores,
    string itsCurrentTask, string itsPracticeDay, int itsPracticeSecondsToday, IReadOnlyList<BBClassRun> itsRuns, bool itsLeft)
{
    /// <summary>The last run's mean timing error in milliseconds (positive = late), or none before the first run.</summary>
    public float? LastMeanMs => itsRuns.Count == 0 ? null : itsRuns[^1].itsMeanMs;

    /// <summary>Tasks with a score above zero.</summary>
    public int TasksDone => itsBestScores.Count(thePair => thePair.Value > 0);

    public int ScoreSum => itsBestScores.Values.Sum();
}
