namespace Bumbalo.Game.ContentCheck;

/// <summary>
/// Resource paths of the content the program itself names (not the catalogue): the sounds the
/// scene assigns to the audio player and the metronome, the achievement list and the translation
/// files. The scene uses these constants, and the content check makes sure each one exists.
/// </summary>
public static class BBContentPaths
{
    /// <summary>Clicks at exactly 1 … 8 s, 10 s long (the calibration's input phase).</summary>
    public const string itsCalibrationClip = "data/sounds/calibration_clip";
    /// <summary>The single click of the calibration's output phase.</summary>
    public const string itsCalibrationClick = "data/sounds/calibration_click";
    public const string itsMetronomeHigh = "data/sounds/metronome_high";
    public const string itsMetronomeLow = "data/sounds/metronome_low";
    public const string itsButtonClick = "data/sounds/button_click";
    /// <summary>Fanfare for a result without a medal.</summary>
    public const string itsReward = "data/sounds/reward";
    public const string itsRewardBronze = "data/sounds/reward_bronze";
    public const string itsRewardSilver = "data/sounds/reward_silver";
    public const string itsRewardGold = "data/sounds/reward_gold";
    public const string itsRewardUltraa = "data/sounds/reward_ultraa";
    /// <summary>The looping background music of the menus.</summary>
    public const string itsMenuMusic = "data/sounds/menu_music";

    /// <summary>The achievements the catalogue's tasks name, with their names and descriptions.</summary>
    public const string itsAchievements = "data/achievements";

    /// <summary>Folder of de.po, en.po and fr.po below the content root.</summary>
    public const string itsTranslationsFolder = "translations";

    public static readonly string[] itsLanguageFiles = ["de.po", "en.po", "fr.po"];

    public static readonly string[] itsSounds =
    [
        itsCalibrationClip, itsCalibrationClick, itsMetronomeHigh, itsMetronomeLow, itsButtonClick,
        itsReward, itsRewardBronze, itsRewardSilver, itsRewardGold, itsRewardUltraa, itsMenuMusic,
    ];
}
