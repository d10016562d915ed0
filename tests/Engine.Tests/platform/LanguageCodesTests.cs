/*
 * Checks that a desktop culture name is turned into the game's language value, one culture per
 * case, by looking the culture up and passing it to the mapping.
 */
using System.Globalization;
using Bumbalo.Engine.Platform;

namespace Bumbalo.Engine.Tests.Desktop;

public class LanguageCodesTests
{
    /// <summary>
    /// For most languages here the region plays no part, but Chinese needs it: zh-CN is simplified,
    /// zh-TW and zh-HK traditional. A script given in the name outranks the region, so zh-Hans-HK
    /// is simplified. Serbian and Croatian share one value, and a language without a value of its
    /// own, such as sw-KE, gives Unknown.
    /// </summary>
    [Theory]
    [InlineData("de-DE", SystemLanguage.German)]
    [InlineData("fr-CA", SystemLanguage.French)]
    [InlineData("en-GB", SystemLanguage.English)]
    [InlineData("th-TH", SystemLanguage.Thai)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("el-GR", SystemLanguage.Greek)]
    [InlineData("he-IL", SystemLanguage.Hebrew)]
    [InlineData("id-ID", SystemLanguage.Indonesian)]
    [InlineData("sl-SI", SystemLanguage.Slovenian)]
    [InlineData("eu-ES", SystemLanguage.Basque)]
    [InlineData("ca-ES", SystemLanguage.Catalan)]
    [InlineData("fo-FO", SystemLanguage.Faroese)]
    [InlineData("be-BY", SystemLanguage.Belarusian)]
    [InlineData("hi-IN", SystemLanguage.Hindi)]
    [InlineData("nb-NO", SystemLanguage.Norwegian)]
    [InlineData("sr-Latn-RS", SystemLanguage.SerboCroatian)]
    [InlineData("hr-HR", SystemLanguage.SerboCroatian)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hans-HK", SystemLanguage.ChineseSimplified)]
    [InlineData("sw-KE", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    public void DesktopCulture_GivesItsLanguage(string culture, SystemLanguage expected) =>
        Assert.Equal(expected, LanguageCodes.FromCulture(CultureInfo.GetCultureInfo(culture)));
}
