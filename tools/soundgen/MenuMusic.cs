namespace Bumbalo.Tools.SoundGen;

/// <summary>
/// The looping music of the menus: eight bars of a cheerful mallet tune over bass, pad and a light
/// groove, rendered so that the end runs seamlessly into the start.
/// </summary>
public static class MenuMusic
{
    private const int itsBPM = 104;
    private const int itsBars = 8;
    private const double itsBeat = 60.0 / itsBPM;

    // The tune in eighths, one bar a row; 0 is a rest, a negative number holds the note before.
    private static readonly int[][] itsTune =
    [
        [76, 0, 79, 76, 72, 0, 74, 76],
        [72, 0, 69, 72, 76, -1, 0, 0],
        [77, 0, 76, 74, 72, 0, 69, 72],
        [74, 0, 71, 74, 79, -1, 0, 0],
        [76, 79, 84, 79, 76, 0, 72, 76],
        [81, 0, 79, 76, 72, -1, 76, 0],
        [77, 76, 74, 72, 69, 0, 72, 74],
        [71, 0, 74, 0, 72, -1, -1, 0],
    ];

    public static Mix Render()
    {
        var aMix = new Mix(itsBars * 4 * itsBeat);
        for (int aBar = 0; aBar < itsBars; aBar++)
        {
            double aStart = aBar * 4 * itsBeat;
            var aChord = Harmony.At(aBar);
            Groove(aMix, aStart, (uint)aBar);
            for (int aHalf = 0; aHalf < 2; aHalf++)
                aMix.AddLooped(Tones.Bass(aChord.Bass, 2 * itsBeat, (uint)(aBar * 2 + aHalf + 1)), aStart + aHalf * 2 * itsBeat, 0.3f);
            aMix.AddLooped(Tones.Chord(aChord.Pad.Select(n => Tones.Pad(n, 4 * itsBeat))), aStart, 0.04f);
            Tune(aMix, aStart, itsTune[aBar]);
        }
        aMix.Normalise(0.75f);
        return aMix;
    }

    private static void Groove(Mix theMix, double theStart, uint theSeed)
    {
        theMix.AddLooped(DrumKit.Kick(), theStart, 0.4f);
        theMix.AddLooped(DrumKit.Kick(), theStart + 2 * itsBeat, 0.3f);
        theMix.AddLooped(DrumKit.Snare(theSeed * 2 + 1), theStart + itsBeat, 0.14f);
        theMix.AddLooped(DrumKit.Snare(theSeed * 2 + 2), theStart + 3 * itsBeat, 0.14f);
        for (int aEighth = 0; aEighth < 8; aEighth++)
            theMix.AddLooped(DrumKit.HiHat(theSeed * 8 + (uint)aEighth + 500), theStart + aEighth * itsBeat / 2, aEighth % 2 == 0 ? 0.1f : 0.06f);
    }

    private static void Tune(Mix theMix, double theStart, int[] theEighths)
    {
        for (int i = 0; i < theEighths.Length; i++)
        {
            if (theEighths[i] <= 0) continue;
            int aHeld = 1;
            while (i + aHeld < theEighths.Length && theEighths[i + aHeld] < 0) aHeld++;
            theMix.AddLooped(Tones.Mallet(theEighths[i], 0.18 + 0.12 * aHeld), theStart + i * itsBeat / 2, 0.45f);
        }
    }
}
