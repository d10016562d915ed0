namespace Bumbalo.Game.Playalong;

/// <summary>Practice tempos: percent of a task's own tempo, from half to full speed in steps of five.</summary>
public static class BBTempo
{
    public const int itsMinPercent = 50;
    public const int itsMaxPercent = 100;
    public const int itsStepPercent = 5;

    /// <summary>The nearest practice tempo at or below the value, kept within half and full speed.</summary>
    public static int Clamp(int thePercent) =>
        Math.Clamp(thePercent - (thePercent % itsStepPercent + itsStepPercent) % itsStepPercent, itsMinPercent, itsMaxPercent);

    /// <summary>Steps faster (positive) or slower (negative), stopping at half and full speed.</summary>
    public static int Step(int thePercent, int theSteps) => Clamp(Clamp(thePercent) + theSteps * itsStepPercent);
}
