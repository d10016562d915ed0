namespace ORC;

/// <summary>Settings of the log module.</summary>
public sealed class ORCDataModuleDebugger
{
    /// <summary>Entries at or above this level carry a stack trace.</summary>
    public ORCeDebugLevel itsMinimumStackTraceLevel = ORCeDebugLevel.eError;
}
