using System.Globalization;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Prefs;

namespace Bumbalo.Game.Core;

/// <summary>
/// The settings facade. Nothing is cached: every getter reads the store, every setter writes it
/// and then raises <see cref="EventSettingsChange"/> (the language loader) before
/// <see cref="EventSettingsChanged"/> (screens, labels, audio), so redrawn texts see the new language.
/// A state scope has a facade of its own.
/// </summary>
public static class BBGlobals
{
    private sealed class Facade
    {
        public IPreferences itsPreferences = new MemoryPreferences();
        public string itsStreamingAssetsUrl = "file:///";
        public Action<object?, BBSetting>? EventSettingsChange;
        public Action<object?, BBSetting>? EventSettingsChanged;
        public readonly HashSet<(BBSetting, string)> itsReported = new();
    }

    private static readonly Facade itsProcessFacade = new();

    private static Facade Now => StateScope.Of(itsProcessFacade, static () => new Facade());

    private static IPreferences itsPreferences => Now.itsPreferences;

    public static IPreferences Preferences => itsPreferences;

    /// <summary>Points the facade at the store and the content folder; drops earlier subscribers.</summary>
    public static void Configure(IPreferences thePreferences, string theStreamingAssetsUrl)
    {
        var aFacade = Now;
        aFacade.itsPreferences = thePreferences;
        aFacade.itsStreamingAssetsUrl = theStreamingAssetsUrl.EndsWith('/') ? theStreamingAssetsUrl : theStreamingAssetsUrl + "/";
        aFacade.EventSettingsChange = null;
        aFacade.EventSettingsChanged = null;
        aFacade.itsReported.Clear();
    }

    public static void SubscribeSettingsChange(Action<object?, BBSetting> theHandler) => Now.EventSettingsChange += theHandler;
    public static void UnsubscribeSettingsChange(Action<object?, BBSetting> theHandler) => Now.EventSettingsChange -= theHandler;
    public static void SubscribeSettingsChanged(Action<object?, BBSetting> theHandler) => Now.EventSettingsChanged += theHandler;
    public static void UnsubscribeSettingsChanged(Action<object?, BBSetting> theHandler) => Now.EventSettingsChanged -= theHandler;

    public static void OnEventSettingChange(BBSetting theSetting) => Raise(Now.EventSettingsChange, theSetting);
    public static void OnEventSettingChanged(BBSetting theSetting) => Raise(Now.EventSettingsChanged, theSetting);

    /// <summary>The file URL of the content folder that holds "translations/", ending in "/".</summary>
    public static string GetStreaminAssetPath() => Now.itsStreamingAssetsUrl;

    public static SystemLanguage GetSettingLanguage() =>
        BBLanguageCodes.ToLanguage(itsPreferences.GetString(nameof(BBSetting.Language), "th"));

    public static void SetSettingLanguage(SystemLanguage theLanguage)
    {
        itsPreferences.SetString(nameof(BBSetting.Language), BBLanguageCodes.ToCode(theLanguage));
        Notify(BBSetting.Language);
    }

    /// <summary>The highest difficulty there is: 0 easy, 1 medium, 2 hard.</summary>
    public const int itsHardestDifficulty = 2;

    /// <summary>Seconds; an offset beyond this either way is no measurement of a device but a damaged value.</summary>
    public const float itsMaxOffset = 2f;

    /// <summary>A stored value outside 0…2 (a hand-edited or damaged file) is taken as the nearest difficulty there is.</summary>
    public static int GetSettingDifficulty()
    {
        int aStored = itsPreferences.GetInt(nameof(BBSetting.Difficulty), 0);
        int aUsed = Math.Clamp(aStored, 0, itsHardestDifficulty);
        if (aUsed != aStored) ReportOutOfRange(BBSetting.Difficulty, aStored.ToString(CultureInfo.InvariantCulture), "0 to " + itsHardestDifficulty, aUsed.ToString(CultureInfo.InvariantCulture));
        return aUsed;
    }
    public static void SetSettingDifficulty(int theValue) => WriteInt(BBSetting.Difficulty, theValue);

    public static int GetSettingInput() => itsPreferences.GetInt(nameof(BBSetting.Input), 0);

    public static void SetSettingInput(int theValue)
    {
        Log.Info("SetSettingInput: " + theValue);
        WriteInt(BBSetting.Input, theValue);
    }

    /// <summary>The input modes of the setting Input.</summary>
    public const int itsInputMicrophone = 0;
    public const int itsInputTouch = 1;
    public const int itsInputDrumKit = 2;

    public static bool IsDrumKitMode() => GetSettingInput() == itsInputDrumKit;

    /// <summary>Seconds; how late a drum kit's stroke arrives, from the click the child hears to the game.</summary>
    public static float GetSettingMidiOffset() => itsPreferences.GetFloat(nameof(BBSetting.MidiOffset), 0f);
    public static void SetSettingMidiOffset(float theValue) => WriteFloat(BBSetting.MidiOffset, theValue);

    /// <summary>The notes a kit's strokes count on (empty: all), from a list such as "38, 40 36".</summary>
    public static IReadOnlySet<int> GetSettingMidiNotes()
    {
        var aNotes = new HashSet<int>();
        foreach (var aPart in itsPreferences.GetString(nameof(BBSetting.MidiNotes), "").Split([',', ' ', ';'], StringSplitOptions.RemoveEmptyEntries))
            if (int.TryParse(aPart, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int aNote) && aNote <= 127) aNotes.Add(aNote);
        return aNotes;
    }

    public static void SetSettingMidiNotes(string theNotes)
    {
        itsPreferences.SetString(nameof(BBSetting.MidiNotes), theNotes);
        Notify(BBSetting.MidiNotes);
    }

    public static int GetSettingAnimalCurrent() => itsPreferences.GetInt(nameof(BBSetting.CurrentAnimal), (int)eAnimal.eElephant);
    public static void SetSettingAnimalCurrent(int theValue) => WriteInt(BBSetting.CurrentAnimal, theValue);

    /// <summary>Seconds; how late a drummed or tapped beat arrives.</summary>
    public static float GetSettingInputOffset() => GetOffset(BBSetting.InputOffset);
    public static void SetSettingInputOffset(float theValue) => WriteFloat(BBSetting.InputOffset, theValue);

    /// <summary>Seconds; how late the sound leaves the speaker.</summary>
    public static float GetSettingOutputOffset() => GetOffset(BBSetting.OutputOffset);
    public static void SetSettingOutputOffset(float theValue) => WriteFloat(BBSetting.OutputOffset, theValue);

    /// <summary>The on/off settings; any non-zero stored integer reads as yes.</summary>
    public static bool GetSetting(BBSetting theSetting, bool theDefault) =>
        itsPreferences.GetInt(theSetting.ToString(), theDefault ? 1 : 0) != 0;

    public static void SetSetting(BBSetting theSetting, bool theValue) => WriteInt(theSetting, theValue ? 1 : 0);

    // A NaN, infinite or far-off offset would judge every beat as missed: it is not used at all.
    private static float GetOffset(BBSetting theSetting)
    {
        float aStored = itsPreferences.GetFloat(theSetting.ToString(), 0f);
        if (float.IsFinite(aStored) && Math.Abs(aStored) <= itsMaxOffset) return aStored;
        ReportOutOfRange(theSetting, aStored.ToString(CultureInfo.InvariantCulture) + " s", "-2 s to 2 s", "0 s");
        return 0f;
    }

    // Once per value: screens read the settings again and again.
    private static void ReportOutOfRange(BBSetting theSetting, string theStored, string theRange, string theUsed)
    {
        if (Now.itsReported.Add((theSetting, theStored)))
            Log.Warning("BBGlobals: the stored " + theSetting + " " + theStored + " lies outside " + theRange + "; " + theUsed + " is used instead");
    }

    private static void WriteInt(BBSetting theSetting, int theValue)
    {
        itsPreferences.SetInt(theSetting.ToString(), theValue);
        Notify(theSetting);
    }

    private static void WriteFloat(BBSetting theSetting, float theValue)
    {
        itsPreferences.SetFloat(theSetting.ToString(), theValue);
        Notify(theSetting);
    }

    /// <summary>Every subscriber hears the change even when an earlier one fails; the failure is logged.</summary>
    private static void Raise(Action<object?, BBSetting>? theEvent, BBSetting theSetting)
    {
        if (theEvent == null) return;
        foreach (var aHandler in theEvent.GetInvocationList().Cast<Action<object?, BBSetting>>())
        {
            try
            {
                aHandler(null, theSetting);
            }
            catch (Exception aError)
            {
                Log.Error("BBGlobals: a handler of the " + theSetting + " change failed: " + aError);
            }
        }
    }

    private static void Notify(BBSetting theSetting)
    {
        OnEventSettingChange(theSetting);
        OnEventSettingChanged(theSetting);
    }
}
