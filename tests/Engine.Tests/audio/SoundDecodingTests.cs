/*
 * Checks how sound files become clips: WAV bytes built in memory by WavBytes, Ogg fixtures from
 * the output folder, damaged input, lookup by resource path, and the clip's own reading and
 * writing. Decoding is expected not to throw on bad data but to return an empty clip and log one
 * error, so the tests read both the clip and the captured log. xUnit makes a new instance for
 * every test case, which gives each case its own log capture and its own temporary folder name.
 * Several tests patch header bytes at fixed offsets, which hold for the plain 44-byte header that
 * WavBytes.Build writes by default.
 */
using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Tests.Support;

namespace Bumbalo.Engine.Tests.Audio;

public sealed class SoundDecodingTests : IDisposable
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "fixtures", "audio");
    /// <summary>
    /// Just a name at this point: the tests that write files create the folder themselves, so
    /// Dispose has to check that it exists.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "bumbalo-sound-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    // Left and right differ, and the values sit on the 8-bit grid so every encoding is exact enough to compare.
    private static readonly float[] Stereo = { 0f, 0.5f, -0.5f, 0.25f, 0.75f, -1f, -0.25f, 0.125f };

    /// <summary>
    /// The float is the error allowed per sample, on top of a fixed 1e-7 slack, and shrinks as the
    /// encoding gets finer. The extensible header is tried with one integer and one float encoding,
    /// since the real format then sits in its sub-format GUID.
    /// </summary>
    [Theory]
    [InlineData(WavBytes.Encoding.Pcm8, false, 1 / 128f)]
    [InlineData(WavBytes.Encoding.Pcm16, false, 1e-4f)]
    [InlineData(WavBytes.Encoding.Pcm24, false, 1e-6f)]
    [InlineData(WavBytes.Encoding.Pcm32, false, 1e-6f)]
    [InlineData(WavBytes.Encoding.Float32, false, 0f)]
    [InlineData(WavBytes.Encoding.Float64, false, 0f)]
    [InlineData(WavBytes.Encoding.Pcm24, true, 1e-6f)]
    [InlineData(WavBytes.Encoding.Float32, true, 0f)]
    public void Wav_EveryEncoding_DecodesToTheSameFloats(WavBytes.Encoding encoding, bool extensible, float tolerance)
    {
        var clip = SoundDecoder.Decode(WavBytes.Build(Stereo, 2, 44100, encoding, extensible), "t", "t.wav");

        // Lengths count frames, not single values: eight interleaved values in two channels are 4
        // frames, so the clip lasts 4 / 44100 s.
        Assert.Equal((2, 44100, 4), (clip.Channels, clip.SampleRate, clip.LengthSamples));
        Assert.Equal(4 / 44100.0, clip.LengthSeconds, 9);
        var samples = new float[Stereo.Length];
        clip.GetData(samples, 0);
        for (int i = 0; i < Stereo.Length; i++) Assert.InRange(samples[i], Stereo[i] - tolerance - 1e-7f, Stereo[i] + tolerance + 1e-7f);
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Wav_WithTheStreamingSizeMark_ReadsToTheEndOfTheFile()
    {
        byte[] wav = WavBytes.Build(Stereo, 2, 8000);
        // The plain header puts "data" at bytes 36 to 39, its size at 40 to 43 and the samples
        // from 44 on. The mark claims about 4 GB where 16 bytes follow, and must not be taken for
        // a truncated file.
        BitConverter.GetBytes(uint.MaxValue).CopyTo(wav, 40); // the data chunk's size field

        var clip = SoundDecoder.Decode(wav, "stream", "stream.wav");

        Assert.Equal(4, clip.LengthSamples);
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void OggVorbis_Fixture_DecodesStereoToneWithItsLengthAndRate()
    {
        var clip = SoundDecoder.Decode(Path.Combine(Fixtures, "tone-440hz-stereo.ogg"));

        Assert.Equal((2, 22050), (clip.Channels, clip.SampleRate));
        Assert.InRange(clip.LengthSeconds, 0.24, 0.26);
        // LengthSamples is per channel, so the buffer needs twice as many floats; the left channel
        // then sits at the even indexes.
        var samples = new float[clip.LengthSamples * 2];
        clip.GetData(samples, 0);
        float peak = samples.Max(Math.Abs);
        Assert.InRange(peak, 0.4f, 0.6f); // -6 dB
        // 440 Hz: about 110 rising zero crossings in 0.25 s on the left channel.
        int crossings = Enumerable.Range(1, clip.LengthSamples - 1).Count(i => samples[2 * (i - 1)] < 0 && samples[2 * i] >= 0);
        Assert.InRange(crossings, 105, 115);
    }

    public static TheoryData<string, byte[]> DamagedFiles()
    {
        // 2000 mono 16-bit samples make 4000 data bytes after 44 header bytes. Cutting 1000 leaves
        // a size field that promises more than is there, and keeping 30 bytes ends inside the
        // format chunk, which runs to byte 36.
        byte[] wav = WavBytes.Build(new float[2000], 1, 8000);
        byte[] truncatedOgg = File.ReadAllBytes(Path.Combine(Fixtures, "tone-truncated.ogg"));
        return new TheoryData<string, byte[]>
        {
            { "truncated WAV", wav[..(wav.Length - 1000)] },
            { "WAV header only", wav[..30] },
            { "text file", "just some text, certainly no sound"u8.ToArray() },
            { "empty file", Array.Empty<byte>() },
            { "Ogg magic then garbage", "OggS"u8.ToArray().Concat(Enumerable.Repeat((byte)7, 500)).ToArray() },
            { "truncated Ogg", truncatedOgg },
            { "8-bit float WAV", WithFormat(wav, 3, 8) },
            { "ADPCM WAV", WithFormat(wav, 2, 4) },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFile_GivesEmptyClipAndOneErrorNamingTheFile(string what, byte[] bytes)
    {
        // Goes through a real file, unlike the in-memory tests, because the logged error has to
        // contain the full path.
        string path = Path.Combine(_folder, "bad.sound");
        Directory.CreateDirectory(_folder);
        File.WriteAllBytes(path, bytes);

        var clip = SoundDecoder.Decode(path);

        Assert.True(clip.IsEmpty, what);
        Assert.Equal(0, clip.LengthSamples);
        var errors = _log.Lines.Where(l => l.Level == LogLevel.Error).ToList();
        // Exactly one error: a decoder that logs at two levels for the same file fails here, as
        // does a silent one.
        Assert.Single(errors);
        Assert.Contains(path, errors[0].Message);
    }

    [Fact]
    public void LoadSound_ResolvesByResourcePath_AndMissingGivesEmptyClipWithWarning()
    {
        // WriteFile also creates the sounds folder, so it has to run before the copy into that
        // folder.
        WavBytes.WriteFile(Path.Combine(_folder, "sounds"), "click.wav", new[] { 0.5f, -0.5f }, 1, 48000);
        File.Copy(Path.Combine(Fixtures, "tone-440hz-stereo.ogg"), Path.Combine(_folder, "sounds", "tone.ogg"));
        var loader = new ResourceLoader(_folder);

        // The paths carry no extension; the loader has to find click.wav and tone.ogg by itself.
        var click = loader.LoadSound("sounds/click");
        var tone = loader.LoadSound("sounds/tone");
        var missing = loader.LoadSound("sounds/nothing");

        Assert.Equal((2, 48000), (click.LengthSamples, click.SampleRate));
        Assert.Equal(2, tone.Channels);
        Assert.True(missing.IsEmpty);
        Assert.True(_log.Has(LogLevel.Warning, "sounds/nothing"));
    }

    [Fact]
    public void ClipFromSamples_CopiesAndWrapsReadsAndWrites_AndReleaseEmptiesIt()
    {
        var source = new float[] { 1, 2, 3, 4, 5, 6 };
        var clip = AudioClip.FromSamples("s", source, 2, 1000);
        source[0] = 99;
        // Offsets are in frames. The clip has 3 frames of 2 channels, so 7, 8 land in frame 2 and
        // 9, 10 in frame 0, leaving 9, 10, 3, 4, 7, 8. Reading 6 values from frame 1 gives 3, 4,
        // 7, 8 and wraps to 9, 10.
        clip.SetData(new float[] { 7, 8, 9, 10 }, 2); // frame 2, then wraps to frame 0
        var read = new float[6];
        clip.GetData(read, 1);

        Assert.Equal(new float[] { 3, 4, 7, 8, 9, 10 }, read);
        clip.Release();
        Assert.True(clip.IsEmpty);
        Assert.Equal(0, clip.LengthSamples);
    }

    // A copy of a PCM WAV whose format chunk claims another encoding and sample size.
    private static byte[] WithFormat(byte[] wav, short formatTag, short bits)
    {
        // Works on a clone because the same array also feeds the other damaged cases. Bytes 20 and
        // 34 are the format tag and the bits per sample in the plain header; the remaining fields
        // keep their 16-bit PCM values.
        var copy = (byte[])wav.Clone();
        BitConverter.GetBytes(formatTag).CopyTo(copy, 20);
        BitConverter.GetBytes(bits).CopyTo(copy, 34);
        return copy;
    }
}
