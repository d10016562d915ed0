/*
 * Carries one message from ORCDebug.Log to the cache and the sinks; they all share the same
 * instance, which works because no field is reassigned after construction.
 */
using Bumbalo.Engine.Scene;

namespace ORC;

/// <summary>One log entry.</summary>
public sealed class ORCDebugLog
{
    private readonly ORCeDebugLevel itsLevel;
    private readonly string itsCategory;
    private readonly string itsMessage;
    private readonly DateTime itsLogTime;
    /// <summary>
    /// Empty when the level lies below the module's stack trace threshold.
    /// </summary>
    private readonly string itsStackTrace;
    /// <summary>
    /// A cached entry keeps this object reachable until newer entries push it out.
    /// </summary>
    private readonly GameObject? itsObject;

    public ORCDebugLog(ORCeDebugLevel theLevel, string theCategory, string theMessage, DateTime theLogTime, string theStackTrace, GameObject? theObject)
    {
        itsLevel = theLevel;
        itsCategory = theCategory;
        itsMessage = theMessage;
        itsLogTime = theLogTime;
        itsStackTrace = theStackTrace;
        itsObject = theObject;
    }

    public ORCeDebugLevel GetLevel() => itsLevel;
    public string GetCategory() => itsCategory;
    public string GetMessage() => itsMessage;
    public DateTime GetLogTime() => itsLogTime;
    public string GetStackTrace() => itsStackTrace;
    public GameObject? GetObject() => itsObject;
}
