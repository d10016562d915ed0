/*
 * Picks a SystemLanguage from the culture's two-letter code: a switch settles the codes listed by
 * hand, and the others are matched by their English name. Whatever finds no match, or no culture,
 * ends as Unknown instead of an exception.
 */
using System.Globalization;

namespace Bumbalo.Engine.Platform;

/// <summary>Maps a desktop culture (from LANG) to the platform's language list.</summary>
public static class LanguageCodes
{
    public static SystemLanguage FromCulture(CultureInfo culture)
    {
        string code = culture.TwoLetterISOLanguageName;
        switch (code)
        {
            case "zh":
                return IsTraditionalChinese(culture.Name) ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
            case "sh" or "sr" or "hr" or "bs":
                return SystemLanguage.SerboCroatian;
            case "nb" or "nn" or "no":
                return SystemLanguage.Norwegian;
            // The invariant culture reports "iv" as its code.
            case "iv" or "":
                return SystemLanguage.Unknown;
        }
        try
        {
            // Looked up by the bare code because a regional name carries its region: de-AT gives
            // "German (Austria)", which cannot parse, while de gives "German".
            string englishName = CultureInfo.GetCultureInfo(code).EnglishName;
            return Enum.TryParse<SystemLanguage>(englishName, out var language) ? language : SystemLanguage.Unknown;
        }
        catch (CultureNotFoundException)
        {
            return SystemLanguage.Unknown;
        }
    }

    // Taiwan, Hong Kong and Macau write traditional characters unless the name says otherwise.
    private static bool IsTraditionalChinese(string name) =>
        name.Contains("Hant", StringComparison.OrdinalIgnoreCase)
        || (!name.Contains("Hans", StringComparison.OrdinalIgnoreCase)
            && (name.EndsWith("TW", StringComparison.OrdinalIgnoreCase) || name.EndsWith("HK", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("MO", StringComparison.OrdinalIgnoreCase)));
}
