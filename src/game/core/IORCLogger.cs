namespace ORC;

/// <summary>A log sink: receives every entry at or above its minimum level.</summary>
public interface IORCLogger
{
    ORCeDebugLevel GetMinimumLogLevel();

    void Log(ORCDebugLog theEntry);
}
