namespace Bumbalo.Tools.SoundGen;

/// <summary>A mono sample buffer that sounds are added into at times given in seconds.</summary>
public sealed class Mix
{
    public const int itsSampleRate = 22050;

    private float[] itsSamples;

    public Mix(double theSeconds)
    {
        itsSamples = new float[SampleAt(theSeconds)];
    }

    public float[] Samples => itsSamples;

    public int Length => itsSamples.Length;

    public double Seconds => (double)itsSamples.Length / itsSampleRate;

    /// <summary>The sample index of a time, rounded to the nearest sample.</summary>
    public static int SampleAt(double theSeconds) => (int)Math.Round(theSeconds * itsSampleRate);

    /// <summary>Adds a sound starting at a time; the part past the end is dropped.</summary>
    public void Add(float[] theSound, double theSeconds, float theGain = 1f) => AddAt(theSound, SampleAt(theSeconds), theGain, false);

    /// <summary>Adds a sound, wrapping the part past the end round to the start: for seamless loops.</summary>
    public void AddLooped(float[] theSound, double theSeconds, float theGain = 1f) => AddAt(theSound, SampleAt(theSeconds), theGain, true);

    private void AddAt(float[] theSound, int theStart, float theGain, bool theWrap)
    {
        int aLength = itsSamples.Length;
        for (int i = 0; i < theSound.Length; i++)
        {
            int aIndex = theStart + i;
            if (aIndex < 0) continue;
            if (aIndex >= aLength)
            {
                if (!theWrap) break;
                aIndex %= aLength;
            }
            itsSamples[aIndex] += theSound[i] * theGain;
        }
    }

    /// <summary>Scales the whole mix so that its loudest sample reaches <paramref name="thePeak"/>.</summary>
    public void Normalise(float thePeak = 0.89f)
    {
        float aMax = 0;
        foreach (float aSample in itsSamples) aMax = Math.Max(aMax, Math.Abs(aSample));
        if (aMax <= 0) return;
        float aScale = thePeak / aMax;
        for (int i = 0; i < itsSamples.Length; i++) itsSamples[i] *= aScale;
    }

    /// <summary>Fades the last <paramref name="theSeconds"/> out to silence.</summary>
    public void FadeOut(double theSeconds)
    {
        int aCount = Math.Min(itsSamples.Length, SampleAt(theSeconds));
        int aStart = itsSamples.Length - aCount;
        for (int i = 0; i < aCount; i++) itsSamples[aStart + i] *= 1f - (float)(i + 1) / aCount;
    }
}
