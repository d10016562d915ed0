/*
 * Checks how voices are mixed into the output: positions, looping, resampling, gains, clipping and
 * one-shots. A test gives a voice a clip and plays it, then advances the headless device, which
 * pulls that many frames through the mixer and can hand back the interleaved stereo result.
 * Nothing moves between advances, so positions and samples can be compared with values worked out
 * by hand. Two views of the sound are compared: what the device received, after group and master
 * gains, and what a voice reports through GetOutputData, before them.
 */
using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Audio.Mixing;
using Bumbalo.Engine.Audio.Output;

namespace Bumbalo.Engine.Tests.Audio;

public sealed class MixerTests : IDisposable
{
    /// <summary>
    /// At 1000 Hz one frame is one millisecond, and clips made at the same rate play sample for
    /// sample without interpolation. Tests about resampling create a system of their own.
    /// </summary>
    private readonly AudioSystem _audio = AudioSystem.CreateHeadless(sampleRate: 1000);
    private HeadlessAudioOutput Device => (HeadlessAudioOutput)_audio.Output;

    public void Dispose() => _audio.Dispose();

    /// <summary>
    /// Samples rise from step, not from zero, so the first one can be told from silence and a value
    /// reveals which frame it came from: frame 2 is 0.003 with the default step.
    /// </summary>
    private static AudioClip Ramp(int frames, int rate = 1000, float step = 0.001f)
    {
        var samples = Enumerable.Range(0, frames).Select(i => (i + 1) * step).ToArray();
        return AudioClip.FromSamples("ramp", samples, 1, rate);
    }

    /// <summary>Advances the device and gives the left channel of what it played.</summary>
    private float[] PlayLeft(int frames)
    {
        // The device writes left and right alternately, so the buffer needs two floats per frame
        // and the left channel sits at the even indexes.
        var interleaved = new float[frames * 2];
        Device.Advance(frames, interleaved);
        return Enumerable.Range(0, frames).Select(i => interleaved[2 * i]).ToArray();
    }

    [Fact]
    public void OneShots_Overlap_AndSumWithTheMainClip()
    {
        var voice = _audio.CreateVoice("sfx");
        var click = AudioClip.FromSamples("click", new[] { 0.1f, 0.1f, 0.1f, 0.1f }, 1, 1000);
        voice.Clip = AudioClip.FromSamples("bed", Enumerable.Repeat(0.01f, 100).ToArray(), 1, 1000);
        voice.Play();
        voice.PlayOneShot(click);
        var first = PlayLeft(2);
        // Starts when the first four-frame click has two frames left. At double volume it adds
        // 0.2, so the sum is 0.01 + 0.1 + 0.2 = 0.31 until the first click ends.
        voice.PlayOneShot(click, volumeScale: 2f);
        var rest = PlayLeft(6);

        Assert.Equal(new[] { 0.11f, 0.11f }, first, new FloatComparer());
        // The first click's last two frames overlap the second click (twice as loud).
        Assert.Equal(new[] { 0.31f, 0.31f, 0.21f, 0.21f, 0.01f, 0.01f }, rest, new FloatComparer());
        Assert.True(voice.IsPlaying);
        Assert.Equal(8, voice.TimeSamples); // one-shots leave the main position alone
    }

    /// <summary>
    /// Six frames of a four-frame loop end at position 6 - 4 = 2. Turning Loop off takes effect on
    /// the pass already under way: the remaining two samples play, then silence follows and the
    /// voice ends.
    /// </summary>
    [Fact]
    public void Looping_WrapsPosition_AndRepeatsTheClip_UntilLoopIsTurnedOff()
    {
        var voice = _audio.CreateVoice("music");
        voice.Clip = Ramp(4);
        voice.Loop = true;
        voice.Play();

        Assert.Equal(new[] { 0.001f, 0.002f, 0.003f, 0.004f, 0.001f, 0.002f }, PlayLeft(6), new FloatComparer());
        Assert.Equal(2, voice.TimeSamples);
        voice.Loop = false;
        Assert.Equal(new[] { 0.003f, 0.004f, 0f, 0f }, PlayLeft(4), new FloatComparer());
        Assert.False(voice.IsPlaying);
        Assert.Equal(4, voice.TimeSamples); // a finished clip keeps its end position
    }

    [Fact]
    public void PlayPosition_IsExactlyTheFramesHandedToTheDevice_InAnyBlockSizes()
    {
        var voice = _audio.CreateVoice("music");
        voice.Clip = Ramp(100_000);
        voice.Play();
        Assert.Equal(0, voice.TimeSamples); // nothing handed out yet
        int total = 0;
        // Uneven sizes show that the position does not depend on how the output is cut into
        // blocks. They add up to 7870 frames, well inside the clip, so its end never interferes.
        foreach (int block in new[] { 1, 7, 480, 333, 1024, 1025, 5000 })
        {
            Device.Advance(block);
            total += block;
            Assert.Equal(total, voice.TimeSamples);
            Assert.Equal(total / 1000.0, voice.Time, 12);
        }
        // Play on a voice that is already playing starts over from zero. Stop also returns the
        // position to zero, unlike a clip that runs out, which keeps its end position.
        voice.Play();
        Assert.Equal(0, voice.TimeSamples);
        Device.Advance(10);
        voice.Stop();
        Assert.Equal((0, false), (voice.TimeSamples, voice.IsPlaying));
    }

    /// <summary>
    /// The expected position is deviceFrames * clipRate / deviceRate, rounded down: 7 * 8000 /
    /// 48000 = 1.17 gives 1, and one device frame of a 44100 Hz clip gives 0.
    /// </summary>
    [Theory]
    [InlineData(44100, 48000, 48000, 44100)]
    [InlineData(44100, 48000, 1, 0)]
    [InlineData(22050, 48000, 480_000, 220_500)]
    [InlineData(48000, 44100, 441, 480)]
    [InlineData(8000, 48000, 7, 1)]
    public void ResampledPosition_CountsClipSamples_WithoutDrift(int clipRate, int deviceRate, int deviceFrames, int expected)
    {
        using var audio = AudioSystem.CreateHeadless(deviceRate);
        var voice = audio.CreateVoice("music");
        // Twenty seconds of clip outlast the longest case, 480000 frames at 48000 Hz, which is ten
        // seconds.
        voice.Clip = AudioClip.Create("long", clipRate * 20, 1, clipRate);
        voice.Clip.SetData(Enumerable.Repeat(0.5f, clipRate * 20).ToArray(), 0);
        voice.Play();
        var device = (HeadlessAudioOutput)audio.Output;
        // Steps of 777 frames usually stop between two clip samples, so the fraction has to carry
        // over from block to block. Losing it would add up over the hundreds of blocks in the
        // longest case. Math.Min trims the last step.
        for (int left = deviceFrames; left > 0; left -= 777) device.Advance(Math.Min(777, left));

        Assert.Equal(expected, voice.TimeSamples);
    }

    [Fact]
    public void Resampling_InterpolatesBetweenClipSamples_AndKeepsPitch()
    {
        using var audio = AudioSystem.CreateHeadless(48000);
        var device = (HeadlessAudioOutput)audio.Output;
        var voice = audio.CreateVoice("v");
        voice.Clip = AudioClip.FromSamples("steps", new[] { 0f, 0.4f, 0.8f, 0.4f }, 1, 24000);
        voice.Play();
        var out8 = new float[8 * 2];
        device.Advance(8, out8);
        // Each device frame moves half a clip sample, so every second value is the midpoint of its
        // neighbours. The last, 0.2, lies halfway between the final 0.4 and the silence after the
        // end.
        Assert.Equal(new[] { 0f, 0.2f, 0.4f, 0.6f, 0.8f, 0.6f, 0.4f, 0.2f }, out8.Where((_, i) => i % 2 == 0), new FloatComparer());

        // A 441 Hz tone recorded at 44.1 kHz still has 441 cycles per second at 48 kHz.
        voice.Clip = ClipSynth.Sine(44100, 441, 2);
        voice.Play();
        var second = new float[48000 * 2];
        device.Advance(48000, second);
        // Counts upward zero crossings in the left channel, one per cycle. The range allows one
        // either way, since a cycle may be cut at the ends of the second.
        int rising = Enumerable.Range(1, 47999).Count(i => second[2 * (i - 1)] < 0 && second[2 * i] >= 0);
        Assert.InRange(rising, 440, 442);
    }

    [Fact]
    public void MutedGroup_SilencesTheDevice_ButTheVoiceIsStillMeasured()
    {
        var microphone = _audio.GetGroup("Microphone");
        microphone.Mute = true;
        var voice = _audio.CreateVoice("mic playback", microphone);
        voice.Clip = Ramp(8);
        voice.Play();

        Assert.All(PlayLeft(8), s => Assert.Equal(0f, s));
        // Asks for more than the eight frames played. The result ends at the newest frame, so the
        // two extra places at the front hold the silence from before the voice began.
        var measured = new float[10];
        voice.GetOutputData(measured, 0);
        Assert.Equal(new[] { 0f, 0f, 0.001f, 0.002f, 0.003f, 0.004f, 0.005f, 0.006f, 0.007f, 0.008f }, measured, new FloatComparer());
        Assert.Same(microphone, _audio.GetGroup("Microphone"));
    }

    /// <summary>
    /// The factors multiply: 0.8 * 0.5 (voice) * 0.5 (group) = 0.2, and the master's 0.5 makes it
    /// 0.1. Muting the master silences the device but leaves the voice's own measurement at 0.8 *
    /// 0.5 = 0.4.
    /// </summary>
    [Fact]
    public void Gains_MultiplyAlongVoiceGroupAndMaster_AndMasterMuteSilencesAll()
    {
        var music = _audio.GetGroup("Music");
        music.Volume = 0.5f;
        var voice = _audio.CreateVoice("v", music);
        voice.Volume = 0.5f;
        voice.Clip = AudioClip.FromSamples("dc", Enumerable.Repeat(0.8f, 100).ToArray(), 1, 1000);
        voice.Loop = true;
        voice.Play();

        Assert.Equal(0.2f, PlayLeft(1)[0], 6);
        _audio.Master.Volume = 0.5f;
        Assert.Equal(0.1f, PlayLeft(1)[0], 6);
        _audio.Master.Mute = true;
        Assert.Equal(0f, PlayLeft(1)[0]);
        var measured = new float[1];
        voice.GetOutputData(measured, 0);
        Assert.Equal(0.4f, measured[0], 6); // measured after the voice's own volume only
    }

    [Fact]
    public void ManyVoices_SumAndClip_MonoFeedsBothChannels_StereoStaysApart()
    {
        var stereo = _audio.CreateVoice("stereo");
        stereo.Clip = AudioClip.FromSamples("lr", new[] { 0.1f, -0.2f, 0.1f, -0.2f, 0.1f, -0.2f }, 2, 1000);
        stereo.Play();
        for (int i = 0; i < 20; i++)
        {
            var loud = _audio.CreateVoice($"loud {i}");
            // One mono clip of two frames per voice: twenty of them add 2.0 to both channels in
            // frame 0 and 1.0 in frame 1, then end before the stereo clip's third frame.
            loud.Clip = AudioClip.FromSamples("dc", new[] { 0.1f, 0.05f }, 1, 1000);
            loud.Play();
        }
        var output = new float[6];
        Device.Advance(3, output);

        // Frame 0: 2.1 and 1.8 are clipped to 1; frame 1: 1.1 and 0.8; frame 2: the stereo clip alone.
        Assert.Equal(new[] { 1f, 1f, 1f, 0.8f, 0.1f, -0.2f }, output, new FloatComparer());
        var right = new float[3];
        // Channel 1 is the right one. The voice is measured on its own, before summing and
        // clipping, so the loud voices leave no trace here.
        stereo.GetOutputData(right, 1);
        Assert.Equal(new[] { -0.2f, -0.2f, -0.2f }, right, new FloatComparer());
    }

    [Fact]
    public void StoppedOrReleasedVoices_FallSilent_AndReportSilenceWhenMeasured()
    {
        var voice = _audio.CreateVoice("v");
        var clip = AudioClip.FromSamples("dc", Enumerable.Repeat(0.5f, 100).ToArray(), 1, 1000);
        voice.Clip = clip;
        voice.Play();
        Device.Advance(10);
        // Releasing a clip in mid-play must silence the voice on the next frame and end its
        // playback, without a call to Stop.
        clip.Release();
        Assert.Equal(0f, PlayLeft(1)[0]);
        Assert.False(voice.IsPlaying);

        var other = _audio.CreateVoice("other");
        other.Clip = AudioClip.FromSamples("dc", Enumerable.Repeat(0.5f, 100).ToArray(), 1, 1000);
        other.Play();
        // The voice now has a main clip and a one-shot sounding; IsSounding turning false shows
        // that Stop ends both.
        other.PlayOneShot(other.Clip);
        Device.Advance(5);
        other.Stop();
        Assert.False(other.IsSounding);
        // The history still holds the five loud frames from before Stop. Advancing by its full
        // length pushes them out, so the measurement below sees silence only.
        Device.Advance(AudioMixer.OutputHistoryFrames);
        var measured = new float[1024];
        other.GetOutputData(measured, 0);
        Assert.All(measured, s => Assert.Equal(0f, s));

        other.Dispose();
        // Two voices were created and one disposed. The remaining one still counts although its
        // clip was released: only disposing removes a voice from the mixer.
        Assert.Equal(1, _audio.Mixer.VoiceCount);
    }

    /// <summary>
    /// With every slot taken, a new one-shot must push one out. The 100-frame clips are long enough
    /// that none ends by itself first.
    /// </summary>
    [Fact]
    public void SeventeenthOneShot_ReplacesTheOldest()
    {
        var voice = _audio.CreateVoice("v");
        for (int i = 0; i < AudioVoice.MaxOneShots; i++)
        {
            voice.PlayOneShot(AudioClip.FromSamples($"s{i}", Enumerable.Repeat(0.01f, 100).ToArray(), 1, 1000));
            // One frame between starts gives the one-shots different ages.
            Device.Advance(1);
        }
        voice.PlayOneShot(AudioClip.FromSamples("late", Enumerable.Repeat(0.5f, 100).ToArray(), 1, 1000));
        // Fifteen of the quiet ones remain, 15 * 0.01 = 0.15, plus the new 0.5. Had nothing been
        // replaced the sum would be 0.66.
        Assert.Equal(0.5f + 0.15f, PlayLeft(1)[0], 5);
    }

    /// <summary>
    /// Compares with a tolerance, since sums and interpolated values in single precision rarely hit
    /// a decimal literal exactly.
    /// </summary>
    private sealed class FloatComparer : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => Math.Abs(x - y) < 1e-5f;
        /// <summary>
        /// Values within the tolerance count as equal and equal values need the same hash code, so
        /// a constant is used.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
