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
                return culture.Name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || culture.Name.EndsWith("TW", StringComparison.OrdinalIgnoreCase)
                    ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
            case "sh" or "sr" or "hr" or "bs":
                return SystemLanguage.SerboCroatian;
            case "nb" or "nn" or "no":
                return SystemLanguage.Norwegian;
            case "iv" or "":
                return SystemLanguage.Unknown;
        }
        try
        {
            string englishName = CultureInfo.GetCultureInfo(code).EnglishName;
            return Enum.TryParse<SystemLanguage>(englishName, out var language) ? language : SystemLanguage.Unknown;
        }
        catch (CultureNotFoundException)
        {
            return SystemLanguage.Unknown;
        }
    }
}
