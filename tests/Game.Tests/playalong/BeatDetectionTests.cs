/*
 * Tests BeatDetection at two levels. The rule tests write samples straight into the detector and
 * call isBeatEnergy by hand, so each call is one step with a known energy. The sound tests play a
 * mix on the detector's own voice and let the scene's physics steps do the measuring, with the
 * beats collected in AudioRig.Beats. In both, the rig must have run some frames first, because the
 * detector takes its settings and creates its sample buffer at its start.
 */
using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Tests.Support;
using Bumbalo.Tools.SoundGen;

namespace Bumbalo.Game.Tests.Playalong;

public sealed class BeatDetectionTests
{
    /// <summary>
    /// The detector's rule, step by step: each case gives the instant energy E of successive
    /// steps (constant samples of E / 100) and whether each step is a beat. No dead time here.
    /// </summary>
    [Theory]
    [InlineData("silence", 2, new[] { 0f, 0f, 0f, 0f }, new[] { false, false, false, false })]
    [InlineData("first loud step is a beat (nothing stored yet)", 2, new[] { 5f }, new[] { true })]
    [InlineData("first step below the loudness floor", 2, new[] { 1.5f }, new[] { false })]
    [InlineData("steady sound: only its first step", 2, new[] { 20f, 20f, 20f, 20f }, new[] { true, false, false, false })]
    [InlineData("a jump over a quiet floor", 2, new[] { 1f, 1f, 10f, 10f }, new[] { false, false, true, false })]
    [InlineData("history 1: the mean is the previous step alone", 1, new[] { 30f, 10f, 16f }, new[] { true, false, true })]
    [InlineData("history 2: the louder older step keeps the same jump below", 2, new[] { 30f, 10f, 16f }, new[] { true, false, false })]
    [InlineData("a rise smaller than the recent excess is no beat", 2, new[] { 3f, 9f, 20f, 27f }, new[] { true, true, true, false })]
    public void Detector_FollowsTheEnergyRule(string theCase, int theHistory, float[] theEnergies, bool[] theBeats)
    {
        using var aRig = new AudioRig();
        var aDetector = aRig.Detector;
        // Lets the detector start before its settings are replaced; its sample buffer has to exist
        // for the fill below.
        aRig.Step(20);
        aDetector.itsHistoryLenght = theHistory;
        // Without this the dead time after a beat would swallow the following steps, as no scene
        // time passes between them.
        aDetector.itsMinDistanceBetweenBeats = 0;
        // The frames above have already stored measurements. Clearing the count and the write
        // position makes the first energy of the case meet an empty history.
        aDetector.itsNumberOfHistoryEntries = 0;
        aDetector.circularHistory = 0;

        // With history 2, the energies 30, 10, 16 give a mean of 20 before the last step, so 16 is
        // no beat; with history 1 the mean is 10 and it is one. In 3, 9, 20, 27 the last step
        // exceeds its mean of 14.5 by 12.5, less than the 14 by which the step before exceeded its
        // own. ToArray runs the steps here, in order, before the history count is checked.
        var aResult = theEnergies.Select(e =>
        {
            Array.Fill(aDetector.itsSamples, e / 100);
            return aDetector.isBeatEnergy();
        }).ToArray();

        Assert.True(theBeats.SequenceEqual(aResult), $"{theCase}: got {string.Join(",", aResult)}");
        // The history fills up to its length and then stays there: four steps with history 2 leave
        // 2 entries, a single step leaves 1.
        Assert.Equal(Math.Min(theHistory, theEnergies.Length), aDetector.itsNumberOfHistoryEntries);
    }

    [Fact]
    public void DeadTime_MeasuresAndStoresNothing()
    {
        using var aRig = new AudioRig();
        var aDetector = aRig.Detector;
        aRig.Step(20);
        // An energy of 20 after silent frames is a beat, which opens the dead time.
        Array.Fill(aDetector.itsSamples, 0.2f);
        Assert.True(aDetector.isBeatEnergy());
        int aEntries = aDetector.itsNumberOfHistoryEntries;
        Array.Fill(aDetector.itsSamples, 0.9f);

        // The energy is now 90, well above the history, and is still refused. The unchanged entry
        // count shows that the step was not stored either, so a loud decay cannot raise the mean.
        Assert.False(aDetector.isBeatEnergy());
        Assert.Equal(aEntries, aDetector.itsNumberOfHistoryEntries);
    }

    [Fact]
    public void SceneValues_SetAfterCreation_AreTakenAtStart_AndHistoryIsBoundedBy500()
    {
        using var aRig = new AudioRig();
        // Set before the first frame, so the detector must read these values at its start and not
        // when it is created.
        aRig.Detector.itsNumberOfSamples = 512;
        aRig.Detector.itsHistoryLenght = 600;
        aRig.Step(700);

        Assert.Equal(512, aRig.Detector.itsSamples.Length);
        // A history of 600 was asked for, but the count stops at MAX_HISTORY even after 700
        // frames.
        Assert.Equal(BeatDetection.MAX_HISTORY, aRig.Detector.itsNumberOfHistoryEntries);
    }

    /// <summary>Sounds played on the detector's voice, measured by the scene's own physics steps.</summary>
    [Theory]
    [InlineData("silence", 0)]
    [InlineData("steady tone: one beat at its onset", 1)]
    [InlineData("two claps 50 ms apart: one beat", 1)]
    [InlineData("clicks 0.4 s apart", 4)]
    [InlineData("quiet clicks below the floor", 0)]
    public void Detector_OnPlayedSound(string theCase, int theExpectedBeats)
    {
        var aMix = new Mix(2.5);
        float[] aClick = DrumKit.Snare(7);
        // The first five characters of the case name select the sound, so renaming a case can
        // change what it plays. "silen" matches no branch and leaves the mix empty.
        switch (theCase[..5])
        {
            case "stead":
                var aTone = new float[Mix.SampleAt(1.5)];
                // A 440 Hz tone at half amplitude, sounding from 0.5 s to 2.0 s: its onset is a
                // jump in energy, and the steady part after it must not add beats.
                for (int i = 0; i < aTone.Length; i++) aTone[i] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / Mix.itsSampleRate);
                aMix.Add(aTone, 0.5);
                break;
            case "two c":
                aMix.Add(aClick, 0.5, 0.8f);
                // The second clap comes 50 ms after the first, inside the dead time.
                aMix.Add(aClick, 0.55, 0.8f);
                break;
            case "click":
                for (int k = 0; k < 4; k++) aMix.Add(aClick, 0.5 + 0.4 * k, 0.8f);
                break;
            case "quiet":
                for (int k = 0; k < 4; k++) aMix.Add(aClick, 0.5 + 0.4 * k, 0.01f);
                break;
        }
        using var aRig = new AudioRig();
        aRig.Step(10);
        var aVoice = aRig.Detector.itsAudioSource!;
        aVoice.Clip = AudioClip.FromSamples("probe", aMix.Samples, 1, Mix.itsSampleRate);
        aVoice.Play();
        // 170 frames are about 2.8 s, longer than the 2.5 s mix, so each sound in it has been
        // played.
        aRig.Step(170);

        Assert.True(theExpectedBeats == aRig.Beats.Count, $"{theCase}: {aRig.Beats.Count} beats");
        if (theExpectedBeats == 0) return;
        // Beats are recorded as output frames; subtracting the voice's start gives the position
        // within the mix. The first sound lies at 0.5 s, so the accepted error is 2 ms early to 3
        // ms late.
        double aFirst = (aRig.Beats[0] - aVoice.StartFrame) / 48000.0;
        Assert.InRange(aFirst, 0.498, 0.503);
    }
}
