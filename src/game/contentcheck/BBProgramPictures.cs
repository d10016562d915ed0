/*
 * Joins folder prefixes and short picture names into one flat array of resource paths, built once
 * when the type is initialised. The prefixes are compile-time constants, so they already hold
 * their values when the array's initialiser runs, and other code can use them to form the same
 * paths. Nothing here opens a picture: a wrong name stays unnoticed until something tries to load
 * its path.
 */
namespace Bumbalo.Game.ContentCheck;

/// <summary>
/// The pictures the program loads by fixed resource path rather than through the catalogue: the
/// controls, the notation and the score markers, the animals with their moving parts and the map.
/// Screens take their paths from here, and the content check makes sure each one decodes.
/// </summary>
public static class BBProgramPictures
{
    /// <summary>
    /// The prefixes end in "/" because In joins prefix and name without adding a separator; without
    /// it, "lion" would become "data/pictures/animalslion".
    /// </summary>
    public const string itsAnimals = "data/pictures/animals/";
    public const string itsMap = "data/pictures/map/";
    public const string itsUi = "data/pictures/ui/";
    public const string itsNotation = "data/pictures/notation/";
    public const string itsMarkers = "data/pictures/markers/";

    /// <summary>
    /// Each spread copies one folder's paths into the array, in the order written and without
    /// dropping duplicates. A name may contain a subfolder: "elephant_parts/tail" under itsAnimals
    /// becomes "data/pictures/animals/elephant_parts/tail". Names carry no file extension, so a new
    /// entry must leave it out too. A picture that is absent here is also absent from any check
    /// that walks this array.
    /// </summary>
    public static readonly string[] itsPictures =
    [
        ..In(itsAnimals, "elephant", "elephant_parts/tail", "elephant_parts/leg_back_far", "elephant_parts/leg_front_far",
            "elephant_parts/body", "elephant_parts/leg_back_near", "elephant_parts/leg_front_near", "elephant_parts/head",
            "giraffe", "giraffe_parts/tail", "giraffe_parts/leg_back_far", "giraffe_parts/leg_front_far", "giraffe_parts/body",
            "giraffe_parts/leg_back_near", "giraffe_parts/leg_front_near", "giraffe_parts/head", "lion", "lion_parts/tail",
            "lion_parts/leg_back_far", "lion_parts/leg_front_far", "lion_parts/body", "lion_parts/leg_back_near",
            "lion_parts/leg_front_near", "lion_parts/head", "zebra", "zebra_parts/tail", "zebra_parts/leg_back_far",
            "zebra_parts/leg_front_far", "zebra_parts/body", "zebra_parts/leg_back_near", "zebra_parts/leg_front_near",
            "zebra_parts/head", "monkey", "monkey_parts/tail", "monkey_parts/leg_back_far", "monkey_parts/leg_front_far",
            "monkey_parts/body", "monkey_parts/leg_back_near", "monkey_parts/leg_front_near", "monkey_parts/head"),
        ..In(itsMap, "background", "stage_button"),
        ..In(itsUi, "button_green", "button_yellow", "button_blue", "button_bluedark", "button_red", "button_grey", "star_empty",
            "star_bronze", "star_silver", "star_gold", "star_top", "progress_background", "progress_fill", "progress_frame",
            "play", "pause", "stop", "mark_correct", "mark_wrong", "mark_unknown", "icon_back", "icon_help", "icon_settings",
            "icon_metronome", "icon_trophy", "icon_close", "icon_music", "icon_sound", "icon_microphone", "icon_touch", "icon_headphones", "flag_de",
            "flag_en", "flag_fr", "reward_rays", "confetti", "loading"),
        ..In(itsNotation, "notehead_filled", "notehead_hollow", "notehead_cross", "notehead_slash", "stem_up", "stem_down",
            "stem8_up", "stem16_up", "stem8_down", "stem16_down", "rest_whole", "rest_half", "rest_quarter", "rest_eighth",
            "rest_sixteenth", "dot", "grace1", "grace2", "tremolo", "barline_repeat_start", "barline_repeat_end", "barline_final",
            "beam", "tie", "accent", "segno", "coda", "ending_1", "ending_2", "repeat_bar1", "repeat_bar2", "dynamic_p",
            "dynamic_f", "dynamic_mf", "fine", "ds", "dc_al_fine", "ds_al_fine", "crescendo", "decrescendo", "clef_percussion",
            "staff", "twin", "measure_highlight"),
        ..In(itsMarkers, "marker_cursor", "marker_exact", "marker_early", "marker_late", "marker_missed", "marker_beat"),
    ];

    /// <summary>
    /// Select is lazy, so the paths are only joined when the spread in itsPictures enumerates them.
    /// In(itsMap, "background", "stage_button") gives "data/pictures/map/background", then
    /// "data/pictures/map/stage_button"; a call without names gives an empty sequence.
    /// </summary>
    private static IEnumerable<string> In(string theFolder, params string[] theNames) => theNames.Select(aName => theFolder + aName);
}
