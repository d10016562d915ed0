/*
 * Mixes eight wood-block clicks at known times into a wave file and runs the beat detector over it
 * under five frame patterns. The physics step rate is the same in each case and the frame lengths
 * alone differ, so a detected onset that moves between cases depends on the frames. Dispose
 * deletes the file after each case.
 */
using Bumbalo.Game.DevTools;
using Bumbalo.Game.Playalong;
using Bumbalo.Tools.SoundGen;

namespace Bumbalo.Game.Tests.Playalong;

public sealed class OnsetTimingTests : IDisposable
{
    private readonly string _file = Path.Combine(Path.GetTempPath(), "bumbalo-clicks-" + Guid.NewGuid().ToString("N") + ".wav");

    public void Dispose() => File.Delete(_file);

    /// <summary>
    /// A beat's time is its onset on the output sample clock, whatever the frames: the physics
    /// steps of a frame run in a burst, but each measures its own stretch of samples.
    /// </summary>
    [Theory]
    [InlineData("30 fps")]
    [InlineData("60 fps")]
    [InlineData("144 fps")]
    [InlineData("irregular frames")]
    [InlineData("stalled frames (physics steps dropped)")]
    public void CleanClicks_AreTimedWithin2ms_AtAnyFrameRate(string theFrames)
    {
        // Clicks lie 371.3 ms apart, so they fall at differing places within the frames; the last,
        // k = 7, comes at 3.0991 s, inside the four-second mix.
        double[] aTruth = Enumerable.Range(0, 8).Select(k => 0.5 + 0.37 * k + 0.0013 * k).ToArray();
        var aMix = new Mix(4);
        foreach (double t in aTruth) aMix.Add(DrumKit.WoodBlock(1500, 0.012), t, 0.6f);
        File.WriteAllBytes(_file, WavWriter.Encode(aMix));
        var aRandom = new Random(11);
        Func<long, double> aFrames = theFrames switch
        {
            "30 fps" => _ => 1.0 / 30,
            "60 fps" => _ => 1.0 / 60,
            "144 fps" => _ => 1.0 / 144,
            "irregular frames" => _ => 0.004 + 0.05 * aRandom.NextDouble(),
            _ => aFrame => aFrame % 40 == 39 ? 0.3 : 1.0 / 60,
        };

        var aResult = BBDetectorRun.Run(_file, Bumbalo.Game.Scene.BBSceneBuilder.itsPhysicsStepsPerSecond, aFrames);

        Assert.Equal(aTruth.Length, aResult.itsOnsets.Count);
        // The truth is first converted to the sample the mix uses, so rounding to a sample isn't
        // counted as detector error.
        for (int i = 0; i < aTruth.Length; i++)
            Assert.True(Math.Abs(aResult.itsOnsets[i] - Mix.SampleAt(aTruth[i]) / (double)Mix.itsSampleRate) < 0.002,
                $"{theFrames}: click {i} at {aTruth[i]:F4} s heard at {aResult.itsOnsets[i]:F4} s");
    }
}
