namespace Bumbalo.Game.ContentCheck;

/// <summary>What one content check found: the problems, and how much content it looked at.</summary>
public sealed class BBContentReport
{
    public List<BBContentProblem> itsProblems = new();
    public int itsStages;
    public int itsTasks;
    public int itsScores;
    public int itsSounds;
    public int itsPictures;
    public int itsTranslationKeys;

    public bool IsClean() => itsProblems.Count == 0;

    public string DescribeCounts() =>
        itsStages + " stages, " + itsTasks + " tasks, " + itsScores + " scores, " + itsSounds + " sounds, "
        + itsPictures + " pictures, " + itsTranslationKeys + " translated texts";
}
