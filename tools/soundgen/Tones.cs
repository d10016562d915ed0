namespace Bumbalo.Tools.SoundGen;

/// <summary>Synthesised pitched instruments: plucked bass, soft pad, mallet and brass, at full strength.</summary>
public static class Tones
{
    private const double itsTwoPi = 2 * Math.PI;
    private const int itsRate = Mix.itsSampleRate;

    /// <summary>The frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static double Frequency(int theMidiNote) => 440.0 * Math.Pow(2, (theMidiNote - 69) / 12.0);

    /// <summary>Plucked bass (Karplus-Strong string): a noise burst circulating through a damped delay line.</summary>
    public static float[] Bass(int theMidiNote, double theSeconds, uint theSeed)
    {
        var aNoise = new Noise(theSeed);
        int aPeriod = Math.Max(2, (int)Math.Round(itsRate / Frequency(theMidiNote)));
        var aLine = new float[aPeriod];
        for (int i = 0; i < aPeriod; i++) aLine[i] = aNoise.Next();
        // Smooth the burst once: a rounder, less wiry string.
        for (int i = 1; i < aPeriod; i++) aLine[i] = 0.5f * (aLine[i] + aLine[i - 1]);
        var aSound = new float[DrumKit.Samples(theSeconds)];
        int aRelease = DrumKit.Samples(0.05);
        for (int i = 0; i < aSound.Length; i++)
        {
            int aIndex = i % aPeriod;
            int aNext = (i + 1) % aPeriod;
            float aValue = aLine[aIndex];
            aLine[aIndex] = 0.4985f * (aValue + aLine[aNext]);
            double aEnd = Math.Min(1.0, (double)(aSound.Length - i) / aRelease);
            aSound[i] = (float)(aValue * aEnd);
        }
        return aSound;
    }

    /// <summary>Soft pad: detuned triangle waves with a slow swell, for held chords.</summary>
    public static float[] Pad(int theMidiNote, double theSeconds)
    {
        double aFrequency = Frequency(theMidiNote);
        var aSound = new float[DrumKit.Samples(theSeconds)];
        for (int i = 0; i < aSound.Length; i++)
        {
            double t = (double)i / itsRate;
            double aWave = 0.5 * (Triangle(aFrequency * t) + Triangle(aFrequency * 1.004 * t));
            double aSwell = Math.Min(1.0, t / 0.12);
            double aRelease = Math.Min(1.0, (theSeconds - t) / 0.25);
            aSound[i] = (float)(aWave * aSwell * Math.Max(0, aRelease));
        }
        return aSound;
    }

    /// <summary>Mallet (marimba-like): a sine with a quickly fading overtone two octaves up.</summary>
    public static float[] Mallet(int theMidiNote, double theDecay = 0.35)
    {
        double aFrequency = Frequency(theMidiNote);
        var aSound = new float[DrumKit.Samples(theDecay * 5)];
        for (int i = 0; i < aSound.Length; i++)
        {
            double t = (double)i / itsRate;
            double aTone = Math.Sin(itsTwoPi * aFrequency * t) * Math.Exp(-t / theDecay)
                + 0.35 * Math.Sin(itsTwoPi * aFrequency * 4 * t) * Math.Exp(-t / (theDecay * 0.15))
                + 0.12 * Math.Sin(itsTwoPi * aFrequency * 9.9 * t) * Math.Exp(-t / 0.01);
            aSound[i] = (float)(aTone / 1.3 * DrumKit.Attack(t, 0.001));
        }
        return aSound;
    }

    /// <summary>Brass: a band-limited sawtooth whose brightness opens with the attack, with a light vibrato.</summary>
    public static float[] Brass(int theMidiNote, double theSeconds)
    {
        double aFrequency = Frequency(theMidiNote);
        int aHarmonics = Math.Max(1, Math.Min(10, (int)(itsRate / 2 / aFrequency) - 1));
        var aSound = new float[DrumKit.Samples(theSeconds + 0.15)];
        double aPhase = 0;
        for (int i = 0; i < aSound.Length; i++)
        {
            double t = (double)i / itsRate;
            double aVibrato = 1 + 0.004 * Math.Sin(itsTwoPi * 5.5 * t) * Math.Min(1, t / 0.3);
            aPhase += itsTwoPi * aFrequency * aVibrato / itsRate;
            double aOpen = Math.Min(1.0, t / 0.06);
            double aWave = 0;
            for (int k = 1; k <= aHarmonics; k++) aWave += Math.Sin(k * aPhase) / k * Math.Pow(aOpen, k * 0.5) * Math.Pow(0.82, k - 1);
            double aEnvelope = Math.Min(1.0, t / 0.025) * (t < theSeconds ? 1 - 0.15 * Math.Min(1, t / 0.4) : 0.85 * Math.Exp(-(t - theSeconds) / 0.04));
            aSound[i] = (float)(aWave * 0.55 * aEnvelope);
        }
        return aSound;
    }

    /// <summary>A chord of several sounds added together.</summary>
    public static float[] Chord(IEnumerable<float[]> theSounds)
    {
        var aList = theSounds.ToList();
        var aSound = new float[aList.Max(s => s.Length)];
        foreach (var aPart in aList)
        {
            for (int i = 0; i < aPart.Length; i++) aSound[i] += aPart[i];
        }
        return aSound;
    }

    private static double Triangle(double theCycles)
    {
        double aFraction = theCycles - Math.Floor(theCycles);
        return 4 * Math.Abs(aFraction - 0.5) - 1;
    }
}
