namespace Bumbalo.Tools.SoundGen;

/// <summary>White noise from a fixed seed, so that every build writes the same samples.</summary>
public sealed class Noise(uint theSeed)
{
    private uint itsState = theSeed == 0 ? 0x9E3779B9u : theSeed;

    /// <summary>The next sample, evenly spread over −1 … 1 (xorshift32).</summary>
    public float Next()
    {
        itsState ^= itsState << 13;
        itsState ^= itsState >> 17;
        itsState ^= itsState << 5;
        return itsState / (float)uint.MaxValue * 2f - 1f;
    }
}
