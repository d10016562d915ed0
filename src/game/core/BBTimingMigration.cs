using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Prefs;

namespace Bumbalo.Game.Core;

/// <summary>
/// Settings stored before beats were timed where their sound reached the microphone: both
/// latencies then held the game's own capture delay as well (the microphone's voice played
/// 55 ms behind the capture). That delay is taken out once, so a calibrated player stays
/// calibrated; the stored version says it was done.
/// </summary>
public static class BBTimingMigration
{
    public const string itsVersionKey = "TimingVersion";
    public const int itsVersion = 2;

    /// <summary>Seconds the capture's voice played behind the capture in the earlier version.</summary>
    public const float itsOldCaptureDelay = 0.055f;

    /// <summary>Brings the stored latencies to the current meaning; true when anything was changed.</summary>
    public static bool Migrate(IPreferences thePreferences)
    {
        if (thePreferences.GetInt(itsVersionKey, 0) >= itsVersion) return false;
        bool aChanged = Shift(thePreferences, nameof(BBSetting.InputOffset)) | Shift(thePreferences, nameof(BBSetting.OutputOffset));
        thePreferences.SetInt(itsVersionKey, itsVersion);
        return aChanged;
    }

    private static bool Shift(IPreferences thePreferences, string theKey)
    {
        if (!thePreferences.HasKey(theKey)) return false;
        float aOld = thePreferences.GetFloat(theKey, 0f);
        float aNew = Math.Max(0f, aOld - itsOldCaptureDelay);
        thePreferences.SetFloat(theKey, aNew);
        Log.Info($"{theKey} {aOld * 1000:0.0} ms from an earlier version is now {aNew * 1000:0.0} ms (the game's own capture delay is no longer in it)");
        return true;
    }
}
