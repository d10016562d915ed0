namespace Bumbalo.Tools.SoundGen;

/// <summary>
/// Synthesised drum sounds, each a short mono sample at full strength; callers scale them. The seed
/// picks the noise, so repeated strokes differ a little, as real ones do, and builds stay identical.
/// </summary>
public static class DrumKit
{
    private const double itsTwoPi = 2 * Math.PI;
    private const int itsRate = Mix.itsSampleRate;

    /// <summary>Snare: a short pitched body under a longer burst of bright noise.</summary>
    public static float[] Snare(uint theSeed)
    {
        var aNoise = new Noise(theSeed);
        var aSound = new float[Samples(0.32)];
        double aPhase = 0;
        float aPrevious = 0;
        for (int i = 0; i < aSound.Length; i++)
        {
            double t = (double)i / itsRate;
            double aFrequency = 180 + 60 * Math.Exp(-t / 0.015);
            aPhase += itsTwoPi * aFrequency / itsRate;
            double aBody = Math.Sin(aPhase) * Math.Exp(-t / 0.055);
            float aWhite = aNoise.Next();
            double aBright = (aWhite - 0.6f * aPrevious) * Math.Exp(-t / 0.09);
            aPrevious = aWhite;
            aSound[i] = (float)((0.55 * aBody + 0.6 * aBright) * Attack(t, 0.0015));
        }
        return aSound;
    }

    /// <summary>Bass drum: a sine that drops quickly in pitch, with a soft click at the front.</summary>
    public static float[] Kick()
    {
        var aSound = new float[Samples(0.45)];
        double aPhase = 0;
        for (int i = 0; i < aSound.Length; i++)
        {
            double t = (double)i / itsRate;
            double aFrequency = 48 + 90 * Math.Exp(-t / 0.03);
            aPhase += itsTwoPi * aFrequency / itsRate;
            double aClick = Math.Sin(itsTwoPi * 1200 * t) * Math.Exp(-t / 0.003) * 0.25;
            aSound[i] = (float)((Math.Sin(aPhase) * Math.Exp(-t / 0.16) + aClick) * Attack(t, 0.002));
        }
        return aSound;
    }

    /// <summary>Closed hi-hat: very short high-passed noise.</summary>
    public static float[] HiHat(uint theSeed) => Cymbal(theSeed, 0.09, 0.022);

    /// <summary>Crash cymbal: long high-passed noise.</summary>
    public static float[] Crash(uint theSeed) => Cymbal(theSeed, 1.8, 0.45);

    /// <summary>Wood block (sticks, count-in, metronome): two inharmonic partials that die within a few milliseconds.</summary>
    public static float[] WoodBlock(double theFrequency, double theDecay = 0.025)
    {
        var aSound = new float[Samples(theDecay * 7)];
        for (int i = 0; i < aSound.Length; i++)
        {
            double t = (double)i / itsRate;
            double aTone = Math.Sin(itsTwoPi * theFrequency * t) + 0.45 * Math.Sin(itsTwoPi * theFrequency * 2.71 * t) * Math.Exp(-t / 0.006);
            aSound[i] = (float)(aTone / 1.45 * Math.Exp(-t / theDecay) * Attack(t, 0.0005));
        }
        return aSound;
    }

    /// <summary>Tom: a tuned drum for fills and rolls.</summary>
    public static float[] Tom(double theFrequency, uint theSeed)
    {
        var aNoise = new Noise(theSeed);
        var aSound = new float[Samples(0.5)];
        double aPhase = 0;
        for (int i = 0; i < aSound.Length; i++)
        {
            double t = (double)i / itsRate;
            aPhase += itsTwoPi * theFrequency * (1 + 0.3 * Math.Exp(-t / 0.02)) / itsRate;
            double aBody = Math.Sin(aPhase) * Math.Exp(-t / 0.18);
            double aHit = aNoise.Next() * Math.Exp(-t / 0.01) * 0.3;
            aSound[i] = (float)((aBody + aHit) * Attack(t, 0.001));
        }
        return aSound;
    }

    private static float[] Cymbal(uint theSeed, double theLength, double theDecay)
    {
        var aNoise = new Noise(theSeed);
        var aSound = new float[Samples(theLength)];
        float aPrevious = 0, aPrevious2 = 0;
        for (int i = 0; i < aSound.Length; i++)
        {
            double t = (double)i / itsRate;
            float aWhite = aNoise.Next();
            // Second difference: a steep high-pass that leaves the hiss.
            float aHigh = (aWhite - 2 * aPrevious + aPrevious2) * 0.25f;
            aPrevious2 = aPrevious;
            aPrevious = aWhite;
            aSound[i] = (float)(aHigh * Math.Exp(-t / theDecay) * Attack(t, 0.001));
        }
        return aSound;
    }

    internal static int Samples(double theSeconds) => (int)Math.Ceiling(theSeconds * itsRate);

    internal static double Attack(double theTime, double theLength) => theTime >= theLength ? 1 : theTime / theLength;
}
