using System.Globalization;

namespace Bumbalo.Game.Calibration;

/// <summary>How the calibration screens show an offset: seconds with two decimals ("0.15").</summary>
public static class BBCalibrationFormat
{
    public static string Seconds(float theSeconds) => theSeconds.ToString("0.00", CultureInfo.InvariantCulture);
}
