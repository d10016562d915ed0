namespace Bumbalo.Game.Classroom;

/// <summary>
/// What a pupil shares with the class: the chosen name and animal, the best score per task, the task
/// open now, today's practice time and the runs. Nothing else of the player leaves the computer.
/// </summary>
public sealed record BBPupilProgress
{
    public required string itsPupilId { get; init; }
    public required string itsName { get; init; }
    public int itsAnimal { get; init; }
    public string itsCurrentTask { get; init; } = "";
    /// <summary>The day the practice time counts for, as yyyy-MM-dd on the pupil's computer.</summary>
    public string itsPracticeDay { get; init; } = "";
    public int itsPracticeSecondsToday { get; init; }
    public IReadOnlyDictionary<string, int> itsBestScores { get; init; } = new Dictionary<string, int>();
    public IReadOnlyList<BBClassRun> itsRuns { get; init; } = [];
}
