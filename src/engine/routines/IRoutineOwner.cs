namespace Bumbalo.Engine.Routines;

/// <summary>What a routine runs for; its routines start only while it is alive and active.</summary>
public interface IRoutineOwner
{
    bool CanRunRoutines { get; }

    /// <summary>Where the owner lives, for the log (the scene object's name).</summary>
    string PlaceName { get; }
}
