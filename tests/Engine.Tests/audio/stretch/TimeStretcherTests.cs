/*
 * Checks that time stretching puts percussive strokes where the tempo says they belong. The theory
 * builds a signal with strokes at known seconds, and StretchWhole drives the stretcher as a
 * stream: Begin, then Feed and Take in turn, then End and Take until nothing remains. The onsets
 * found in the result are compared with the stroke times divided by the tempo.
 */
using Bumbalo.Engine.Audio.Stretch;

namespace Bumbalo.Engine.Tests.Audio.Stretch;

public sealed class TimeStretcherTests
{
    private const int Rate = 44100;

    internal static float[] StretchWhole(TimeStretcher theStretcher, float[] theInput, double theTempo, int theChunk)
    {
        int channels = theStretcher.Channels;
        long frames = theInput.Length / channels;
        var output = new float[TimeStretcher.OutputFrames(frames, theTempo) * channels];
        theStretcher.Begin(theTempo, output.Length / channels);
        int written = 0;
        for (int fed = 0; fed < frames; fed += theChunk)
        {
            int count = (int)Math.Min(theChunk, frames - fed);
            theStretcher.Feed(theInput.AsSpan(fed * channels, count * channels));
            written += theStretcher.Take(output.AsSpan(written * channels));
        }
        theStretcher.End();
        while (theStretcher.Remaining > 0) written += theStretcher.Take(output.AsSpan(written * channels));
        // Take counts frames, not samples, so the total must match the frame count that was
        // announced to Begin.
        Assert.Equal(output.Length / channels, written);
        return output;
    }

    [SkippableTheory]
    [InlineData(0.5, 1)]
    [InlineData(0.7, 2)]
    [InlineData(0.85, 2)]
    [InlineData(1.0, 1)]
    public void StretchedStrokes_LieOnTheScaledTimeline(double theTempo, int theChannels)
    {
        Skip.IfNot(TimeStretcher.IsAvailable(out string? problem), problem);
        double[] strokes = [0.05, 0.5, 0.75, 1.0, 1.6, 2.25, 2.5];
        using var stretcher = TimeStretcher.TryCreate(theChannels, Rate, out _)!;

        var mono = AttackProbe.Strokes(strokes, 3.0, Rate);
        var input = new float[mono.Length * theChannels];
        // Integer division gives all channels the same sample: in stereo, input 6 and 7 both take
        // mono 3.
        for (int i = 0; i < input.Length; i++) input[i] = mono[i / theChannels];

        var output = StretchWhole(stretcher, input, theTempo, 1024);

        var found = AttackProbe.Onsets(output, theChannels, Rate);
        Assert.Equal(strokes.Length, found.Count);
        var errorsMs = strokes.Zip(found, (want, got) => (got / Rate - want / theTempo) * 1000).ToList();
        // At tempo 0.5 the stroke at 0.75 s is due at 1.5 s. Zip pairs by position, so the count
        // is checked first.
        Assert.All(errorsMs, e => Assert.InRange(e, -5, 5));
    }
}
