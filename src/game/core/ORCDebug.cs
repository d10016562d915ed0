using System.Diagnostics;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Scene;

namespace ORC;

/// <summary>
/// The framework log module, placed once in the scene. Entries are kept in memory and handed to
/// the registered sinks; errors also go straight to the platform log. Without a module in the
/// scene only errors are written anywhere.
/// </summary>
public sealed class ORCDebug : Component
{
    private const string itsUncategorized = "uncategorized";
    private const int itsMaxCachedLogs = 2000;

    private sealed class Placed
    {
        public ORCDebug? itsInstance;
        public bool itsInstanceSearched;
    }

    // A state scope places a module of its own.
    private static readonly Placed itsProcessPlaced = new();

    private static Placed Now => StateScope.Of(itsProcessPlaced, static () => new Placed());

    private readonly List<IORCLogger> itsRegisteredLogger = new();
    private readonly List<ORCDebugLog> itsCachedLogs = new();

    public ORCDataModuleDebugger itsDataModuleDebugger = new();

    public IReadOnlyList<ORCDebugLog> CachedLogs => itsCachedLogs;

    protected override void Awake()
    {
        Now.itsInstance ??= this;
    }

    protected override void OnDestroy()
    {
        if (Now.itsInstance == this) ForgetInstance();
    }

    /// <summary>Forgets the module and the search for it (a new scene is starting).</summary>
    public static void ForgetInstance()
    {
        var aPlaced = Now;
        aPlaced.itsInstance = null;
        aPlaced.itsInstanceSearched = false;
    }

    public static void AddLogger(IORCLogger theLogger) => GetInstance()?.itsRegisteredLogger.Add(theLogger);

    // No search here: a sink leaving with the scene must not report a module that left first.
    public static void RemoveLogger(IORCLogger theLogger) => Now.itsInstance?.itsRegisteredLogger.Remove(theLogger);

    public static void LogDebug(string theMessage, string theCategory = itsUncategorized, GameObject? theObject = null) => Log(ORCeDebugLevel.eDebug, theCategory, theMessage, theObject);
    public static void LogInfo(string theMessage, string theCategory = itsUncategorized, GameObject? theObject = null) => Log(ORCeDebugLevel.eInfo, theCategory, theMessage, theObject);
    public static void LogWarning(string theMessage, string theCategory = itsUncategorized, GameObject? theObject = null) => Log(ORCeDebugLevel.eWarning, theCategory, theMessage, theObject);
    public static void LogError(string theMessage, string theCategory = itsUncategorized, GameObject? theObject = null) => Log(ORCeDebugLevel.eError, theCategory, theMessage, theObject);
    public static void LogFatal(string theMessage, string theCategory = itsUncategorized, GameObject? theObject = null) => Log(ORCeDebugLevel.eFatal, theCategory, theMessage, theObject);

    public static void Log(ORCeDebugLevel theLevel, string theCategory, string theMessage, GameObject? theObject)
    {
        if (theLevel == ORCeDebugLevel.eError) Bumbalo.Engine.Platform.Log.Error(theMessage);
        var aInstance = GetInstance();
        if (aInstance == null) return;
        string aStackTrace = theLevel >= aInstance.itsDataModuleDebugger.itsMinimumStackTraceLevel ? CaptureStackTrace() : "";
        aInstance.Keep(new ORCDebugLog(theLevel, theCategory, theMessage, DateTime.Now, aStackTrace, theObject));
    }

    private static ORCDebug? GetInstance()
    {
        var aPlaced = Now;
        if (aPlaced.itsInstance != null && !aPlaced.itsInstance.IsDestroyed) return aPlaced.itsInstance;
        if (aPlaced.itsInstanceSearched) return null;
        aPlaced.itsInstanceSearched = true;
        aPlaced.itsInstance = Scene.Current?.FindComponent<ORCDebug>();
        if (aPlaced.itsInstance == null) Bumbalo.Engine.Platform.Log.Error("ORCDebug: the debug module is not running in the current scene");
        return aPlaced.itsInstance;
    }

    private static string CaptureStackTrace()
    {
        // Skip the logger's own frames, however many of them the entry point took.
        var aFrames = new StackTrace(true).GetFrames()
            .SkipWhile(aFrame => aFrame.GetMethod()?.DeclaringType == typeof(ORCDebug));
        return string.Join("\n", aFrames.Select(aFrame => aFrame.ToString().TrimEnd()));
    }

    private void Keep(ORCDebugLog theEntry)
    {
        // Bounded, so a chatty run cannot grow memory without end.
        if (itsCachedLogs.Count >= itsMaxCachedLogs) itsCachedLogs.RemoveAt(0);
        itsCachedLogs.Add(theEntry);
        foreach (var aLogger in itsRegisteredLogger.ToArray())
            if (aLogger.GetMinimumLogLevel() <= theEntry.GetLevel()) aLogger.Log(theEntry);
    }
}
