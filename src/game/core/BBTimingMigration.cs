using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Prefs;

namespace Bumbalo.Game.Core;

/// <summary>
/// Brings latencies stored by earlier versions to their current meaning, once, so a calibrated
/// player stays calibrated; the stored version says it was done.
/// Version 2: beats are timed where their sound reached the microphone; both latencies had held
/// the game's own capture delay as well (the microphone's voice played 55 ms behind the capture).
/// Version 3: the microphone's calibration measures its round trip for the microphone alone;
/// it had stored that round trip as the output latency too, which over-compensated every tap.
/// </summary>
public static class BBTimingMigration
{
    public const string itsVersionKey = "TimingVersion";
    public const int itsVersion = 3;

    /// <summary>Seconds the capture's voice played behind the capture before version 2.</summary>
    public const float itsOldCaptureDelay = 0.055f;

    /// <summary>
    /// Seconds: an output latency this close to the input offset is the microphone's round trip
    /// stored twice (the two phases of a run agree within a few milliseconds); taps and sliders
    /// give other figures.
    /// </summary>
    public const float itsSameRoundTrip = 0.005f;

    /// <summary>Brings the stored latencies to the current meaning; true when anything was changed.</summary>
    public static bool Migrate(IPreferences thePreferences)
    {
        int aStored = thePreferences.GetInt(itsVersionKey, 0);
        if (aStored >= itsVersion) return false;
        bool aChanged = false;
        if (aStored < 2) aChanged = Shift(thePreferences, nameof(BBSetting.InputOffset)) | Shift(thePreferences, nameof(BBSetting.OutputOffset));
        aChanged |= ForgetRoundTripAsOutput(thePreferences);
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

    // Without a measured output latency the output device's own figure stands in (BBOutputLatency).
    private static bool ForgetRoundTripAsOutput(IPreferences thePreferences)
    {
        string aOutputKey = nameof(BBSetting.OutputOffset), aInputKey = nameof(BBSetting.InputOffset);
        if (!thePreferences.HasKey(aOutputKey) || !thePreferences.HasKey(aInputKey)) return false;
        float aOutput = thePreferences.GetFloat(aOutputKey, 0f), aInput = thePreferences.GetFloat(aInputKey, 0f);
        if (aInput <= 0 || Math.Abs(aOutput - aInput) > itsSameRoundTrip) return false;
        thePreferences.DeleteKey(aOutputKey);
        Log.Info($"{aOutputKey} {aOutput * 1000:0.0} ms from an earlier version was the microphone's round trip, not what the child hears late; taps now use the output's own latency until they are calibrated");
        return true;
    }
}
