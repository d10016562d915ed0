namespace Bumbalo.Game.Core;

/// <summary>The "progressed" flag and the progress reset that keeps the settings.</summary>
public static class BBPreferences
{
    private const string itsProgressedKey = "progressed";

    public static void SetProgressed() => BBGlobals.Preferences.SetInt(itsProgressedKey, 1);
    public static void ClearProgressed() => BBGlobals.Preferences.SetInt(itsProgressedKey, 0);
    public static bool GetProgressed() => BBGlobals.Preferences.GetInt(itsProgressedKey, 0) == 1;

    /// <summary>
    /// Wipes the current player's progress, practice time and flags; the settings are read first
    /// and written back. Other players and what belongs to the computer are not touched; the whole
    /// reset reaches the disk in one write.
    /// </summary>
    public static void ClearPreferences()
    {
        var aLanguage = BBGlobals.GetSettingLanguage();
        int aDifficulty = BBGlobals.GetSettingDifficulty();
        float aInputOffset = BBGlobals.GetSettingInputOffset();
        // Absent, the output's own figure stands in: writing it back would pass for a measured one.
        float? aOutputOffset = BBGlobals.Preferences.HasKey(nameof(BBSetting.OutputOffset)) ? BBGlobals.GetSettingOutputOffset() : null;
        float aMidiOffset = BBGlobals.GetSettingMidiOffset();
        string aMidiNotes = BBGlobals.Preferences.GetString(nameof(BBSetting.MidiNotes), "");
        bool aBackground = BBGlobals.GetSetting(BBSetting.Background, true);
        bool aSfx = BBGlobals.GetSetting(BBSetting.SFX, true);
        bool aMetronom = BBGlobals.GetSetting(BBSetting.Metronom, false);
        bool aCalibration = BBGlobals.GetSetting(BBSetting.Calibration, false);
        bool aHeadphones = BBGlobals.GetSetting(BBSetting.Headphones, false);

        using var aBatch = BBGlobals.Preferences.Batch();
        foreach (string aKey in BBPlayers.LiveKeys()) BBGlobals.Preferences.DeleteKey(aKey);

        BBGlobals.SetSettingLanguage(aLanguage);
        BBGlobals.SetSettingDifficulty(aDifficulty);
        BBGlobals.SetSettingInputOffset(aInputOffset);
        if (aOutputOffset is { } aOutput) BBGlobals.SetSettingOutputOffset(aOutput);
        BBGlobals.SetSettingMidiOffset(aMidiOffset);
        if (aMidiNotes.Length > 0) BBGlobals.SetSettingMidiNotes(aMidiNotes);
        BBGlobals.SetSetting(BBSetting.Background, aBackground);
        BBGlobals.SetSetting(BBSetting.SFX, aSfx);
        BBGlobals.SetSetting(BBSetting.Metronom, aMetronom);
        BBGlobals.SetSetting(BBSetting.Calibration, aCalibration);
        BBGlobals.SetSetting(BBSetting.Headphones, aHeadphones);
    }
}
