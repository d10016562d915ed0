namespace Bumbalo.Tools.ClassRig;

/// <summary>One pupil's computer in the rig: its namespace, its profile on disk (kept across restarts) and its running driver.</summary>
public sealed class LessonPupil(int theHost, string theName, int theAnimal, string theProfile, string theCode)
{
    public int Host => theHost;
    public string Name => theName;
    public int Animal => theAnimal;
    public string Profile => theProfile;
    /// <summary>The code typed on this computer (a stranger's is wrong).</summary>
    public string Code => theCode;
    public RigComputer? Computer { get; set; }
    public string Id { get; set; } = "";
    public int RunsPlayed { get; set; }
}
