using System.Globalization;
using Bumbalo.Tools.SoundGen;

namespace Bumbalo.Tools.ClassRig;

/// <summary>
/// What a pupil's microphone hears: the quarters of stage 1 (70 BPM, the first after the two
/// count-in measures), the first so many drummed on a wood block, each played late by an offset.
/// </summary>
public static class MicTake
{
    public const int itsQuarters = 32;
    private const double itsBpm = 70;
    private const int itsFirstKey = 2048;

    public static string Write(string theFolder, int theDrummed, int theLateMs)
    {
        string aPath = Path.Combine(theFolder, string.Create(CultureInfo.InvariantCulture, $"take-{theDrummed}-{theLateMs}.wav"));
        if (File.Exists(aPath)) return aPath;
        double aUnit = 60.0 / (itsBpm * 256);
        var aMix = new Mix(40);
        for (int aNote = 0; aNote < theDrummed; aNote++)
        {
            aMix.Add(DrumKit.WoodBlock(1500, 0.012), 1.0 + (itsFirstKey + 256 * aNote) * aUnit + theLateMs / 1000.0, 0.7f);
        }
        File.WriteAllBytes(aPath, WavWriter.Encode(aMix));
        return aPath;
    }
}
