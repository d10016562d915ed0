using System.Globalization;
using Bumbalo.Engine.Platform;
using Bumbalo.Game.Core;

namespace Bumbalo.Game.Calibration;

/// <summary>
/// How the calibration screens show an offset: seconds with two decimals, written as the child's
/// language writes numbers ("0,15" in German and French, "0.15" in English).
/// </summary>
public static class BBCalibrationFormat
{
    private static readonly NumberFormatInfo itsDecimalComma = new() { NumberDecimalSeparator = "," };

    public static string Seconds(float theSeconds) => Seconds(theSeconds, BBGlobals.GetSettingLanguage());

    public static string Seconds(float theSeconds, SystemLanguage theLanguage) =>
        theSeconds.ToString("0.00", UsesDecimalComma(theLanguage) ? itsDecimalComma : NumberFormatInfo.InvariantInfo);

    /// <summary>A sensitivity in decibels with one decimal and its sign ("+4,5 dB" in German and French).</summary>
    public static string Decibels(float theDb, SystemLanguage theLanguage) =>
        theDb.ToString("+0.0;-0.0;0.0", UsesDecimalComma(theLanguage) ? itsDecimalComma : NumberFormatInfo.InvariantInfo) + " dB";

    // Of the game's languages only English writes a decimal point.
    private static bool UsesDecimalComma(SystemLanguage theLanguage) =>
        theLanguage is SystemLanguage.German or SystemLanguage.French;
}
