/*
 * Translates between SystemLanguage values and two-letter strings through two dictionaries, the
 * second being the first with keys and values swapped. Both are filled once, when the class is
 * first used, and only read afterwards. Both lookups fall back to English instead of throwing, so
 * a round trip can lose the language: Simplified Chinese becomes "en" and comes back as English,
 * whereas Thai gives "th" and returns as Thai.
 */
using Bumbalo.Engine.Platform;

namespace Bumbalo.Game.Core;

/// <summary>The two-letter codes under which languages are stored.</summary>
public static class BBLanguageCodes
{
    /// <summary>
    /// The codes must stay unique as well as the languages, since itsLanguages uses them as its
    /// keys; a repeated code makes ToDictionary throw and leaves the class unusable.
    /// </summary>
    private static readonly Dictionary<SystemLanguage, string> itsCodes = new()
    {
        [SystemLanguage.Afrikaans] = "af", [SystemLanguage.Arabic] = "ar", [SystemLanguage.Basque] = "eu",
        [SystemLanguage.Belarusian] = "be", [SystemLanguage.Bulgarian] = "bg", [SystemLanguage.Catalan] = "ca",
        [SystemLanguage.Chinese] = "zh", [SystemLanguage.Czech] = "cs", [SystemLanguage.Danish] = "da",
        [SystemLanguage.Dutch] = "nl", [SystemLanguage.English] = "en", [SystemLanguage.Estonian] = "et",
        [SystemLanguage.Faroese] = "fo", [SystemLanguage.Finnish] = "fi", [SystemLanguage.French] = "fr",
        [SystemLanguage.German] = "de", [SystemLanguage.Greek] = "el", [SystemLanguage.Hebrew] = "he",
        [SystemLanguage.Hungarian] = "hu", [SystemLanguage.Icelandic] = "is", [SystemLanguage.Indonesian] = "id",
        [SystemLanguage.Italian] = "it", [SystemLanguage.Japanese] = "ja", [SystemLanguage.Korean] = "ko",
        [SystemLanguage.Latvian] = "lv", [SystemLanguage.Lithuanian] = "lt", [SystemLanguage.Norwegian] = "no",
        [SystemLanguage.Polish] = "pl", [SystemLanguage.Portuguese] = "pt", [SystemLanguage.Romanian] = "ro",
        [SystemLanguage.Russian] = "ru", [SystemLanguage.SerboCroatian] = "sc", [SystemLanguage.Slovak] = "sk",
        [SystemLanguage.Slovenian] = "sl", [SystemLanguage.Spanish] = "es", [SystemLanguage.Swedish] = "sv",
        [SystemLanguage.Thai] = "th", [SystemLanguage.Turkish] = "tr", [SystemLanguage.Ukrainian] = "uk",
        [SystemLanguage.Vietnamese] = "vi",
    };

    /// <summary>
    /// Static fields are initialised in textual order, so this one must stay below itsCodes. Keys
    /// compare case-sensitively: "de" finds German, "DE" falls back to English.
    /// </summary>
    private static readonly Dictionary<string, SystemLanguage> itsLanguages =
        itsCodes.ToDictionary(aPair => aPair.Value, aPair => aPair.Key);

    /// <summary>Chinese Simplified/Traditional, Hindi, Unknown and anything outside the list give "en".</summary>
    public static string ToCode(SystemLanguage theLanguage) =>
        itsCodes.TryGetValue(theLanguage, out var aCode) ? aCode : "en";

    /// <summary>An unrecognised code gives English.</summary>
    public static SystemLanguage ToLanguage(string? theCode) =>
        theCode != null && itsLanguages.TryGetValue(theCode, out var aLanguage) ? aLanguage : SystemLanguage.English;
}
