namespace Bumbalo.Tools.SoundGen;

/// <summary>The short sounds: calibration clip and click, metronome clicks and the button click.</summary>
public static class Clicks
{
    public const double itsCalibrationLength = 10.0;
    public const int itsCalibrationClicks = 8;

    /// <summary>The calibration click: loud, bright and over within a few milliseconds, so a microphone places it sharply.</summary>
    public static Mix CalibrationClick() => Single(DrumKit.WoodBlock(1500, 0.012), 0.2);

    /// <summary>Ten seconds with the calibration click at exactly 1, 2, … 8 seconds (the onset on the sample).</summary>
    public static Mix CalibrationClip()
    {
        var aMix = new Mix(itsCalibrationLength);
        var aClick = DrumKit.WoodBlock(1500, 0.012);
        for (int k = 1; k <= itsCalibrationClicks; k++) aMix.Add(aClick, k);
        aMix.Normalise();
        return aMix;
    }

    public static Mix MetronomeHigh() => Single(DrumKit.WoodBlock(1760, 0.022), 0.2);

    public static Mix MetronomeLow() => Single(DrumKit.WoodBlock(1175, 0.022), 0.2);

    /// <summary>A soft, round tick: heard, but never sharper than the music.</summary>
    public static Mix ButtonClick()
    {
        var aMix = new Mix(0.09);
        aMix.Add(Tones.Mallet(88, 0.012), 0, 0.8f);
        aMix.Add(Tones.Mallet(76, 0.02), 0, 0.5f);
        aMix.Normalise(0.6f);
        return aMix;
    }

    private static Mix Single(float[] theSound, double theSeconds)
    {
        var aMix = new Mix(theSeconds);
        aMix.Add(theSound, 0);
        aMix.Normalise();
        return aMix;
    }
}
