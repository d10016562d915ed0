using System.Globalization;
using Bumbalo.Game.Core;

namespace Bumbalo.Game.Playalong;

/// <summary>
/// The microphone's sensitivity: a gain in front of the beat detector, in dB, stored per capture
/// device (a laptop's microphone half a metre from a table hears far less than a phone next to
/// the drum). It scales the whole signal, so noise grows with the strokes and the detector's
/// relative criteria still decide; only its loudness floor comes within reach of soft drumming.
/// </summary>
public static class BBInputGain
{
    public const float itsMinDb = 0f;
    public const float itsMaxDb = 30f;

    /// <summary>Detector energy (100 × RMS) a normal stroke should reach: four times the floor.</summary>
    public const float itsStrokeTarget = 8f;

    private const string itsKeyPrefix = "InputGainDb:";

    public static string KeyOf(string theDevice) => itsKeyPrefix + theDevice;

    public static float GetDb(string theDevice) =>
        Math.Clamp(BBGlobals.Preferences.GetFloat(KeyOf(theDevice), 0f), itsMinDb, itsMaxDb);

    public static void SetDb(string theDevice, float theDb)
    {
        float aDb = float.IsFinite(theDb) ? Math.Clamp(theDb, itsMinDb, itsMaxDb) : 0f;
        BBGlobals.Preferences.SetFloat(KeyOf(theDevice), aDb);
        BBGlobals.OnEventSettingChanged(BBSetting.InputGain);
    }

    public static float ToLinear(float theDb) => MathF.Pow(10f, theDb / 20f);

    /// <summary>Detector energy the room's own sound may reach at most once gained: well below the floor of 2.</summary>
    public const float itsBackgroundCeiling = 1.2f;

    /// <summary>
    /// The gain that lifts strokes heard at these energies (without gain) to the target: the median
    /// stroke decides, so one loud or soft stroke does not. Never below 0 dB: loud strokes need none.
    /// </summary>
    public static float ForStrokes(IReadOnlyList<float> theEnergies)
    {
        float aMedian = Share(theEnergies.Where(e => e > 0).ToList(), 0.5f);
        return aMedian > 0 ? ToDb(itsStrokeTarget / aMedian) : 0f;
    }

    /// <summary>
    /// The gain for the strokes, but never so much that the room's background (the detector's
    /// energy at every step between them, of which a high share counts) reaches the floor: the
    /// detector's floor keeps a steady bed of noise from turning into beats.
    /// </summary>
    public static float ForRoom(IReadOnlyList<float> theStrokes, IReadOnlyList<float> theBackground) =>
        Math.Min(ForStrokes(theStrokes), ForBackground(theBackground));

    /// <summary>The most gain the room's background allows (all of it when it is silent or unknown).</summary>
    public static float ForBackground(IReadOnlyList<float> theBackground)
    {
        float aNoise = Share(theBackground.Where(e => e >= 0 && float.IsFinite(e)).ToList(), 0.9f);
        return aNoise > 0 ? ToDb(itsBackgroundCeiling / aNoise) : itsMaxDb;
    }

    private static float ToDb(float theRatio) => Math.Clamp(20f * MathF.Log10(theRatio), itsMinDb, itsMaxDb);

    // The value below which this share of the energies lies; 0 for none.
    private static float Share(IReadOnlyList<float> theEnergies, float theShare)
    {
        var aSorted = theEnergies.Where(float.IsFinite).Order().ToList();
        return aSorted.Count == 0 ? 0f : aSorted[Math.Min(aSorted.Count - 1, (int)(theShare * aSorted.Count))];
    }

    public static string Format(float theDb) => theDb.ToString("+0.0;-0.0;0.0", CultureInfo.InvariantCulture) + " dB";
}
