/*
 * Compares StreamedSound, which hands out a sound file in pieces, with SoundDecoder and
 * ClipConversion, which work on the whole file, and checks which headers it refuses. The WAV files
 * are built by WavBytes in a temporary folder, then patched at fixed header offsets or stretched
 * with SetLength to look damaged or hours long. Memory is judged by the bytes the test's own
 * thread allocates between two readings of the GC counter, so work done on another thread would
 * not count.
 */
using System.Buffers.Binary;
using Bumbalo.Engine.Audio.Capture;
using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Tests.Support;
using Bumbalo.Engine.Time;

namespace Bumbalo.Engine.Tests.Audio;

/// <summary>The microphone file read piece by piece: the same samples as decoding it whole, and memory that does not grow with it.</summary>
public sealed class StreamedSoundTests : IDisposable
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "fixtures", "audio");
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own folder and fixed names
    /// such as long.wav cannot collide.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("bumbalo-stream-").FullName;

    /// <summary>
    /// Runs after the test method has returned and its using variables have closed their files, so
    /// nothing the test opened there still holds the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The WAV is written at 44100 Hz, so its rows cover resampling up, no change of rate, and
    /// resampling down.
    /// </summary>
    public static TheoryData<string, int> Files => new()
    {
        { "wav", 48000 },
        { "wav", 44100 },
        { "wav", 8000 },
        { "ogg", 48000 },
        { "ogg", 22050 },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Streamed_GivesTheSamplesOfTheWholeDecode(string kind, int rate)
    {
        string path = kind == "wav" ? WriteNoise(2, 44100, 30_000) : Path.Combine(Fixtures, "tone-440hz-stereo.ogg");
        using var log = new LogCapture();
        var clip = SoundDecoder.Decode(path, FileLimits.MicrophoneFile);
        var whole = ClipConversion.Resample(ClipConversion.ToMono(clip), clip.SampleRate, rate);

        using var sound = StreamedSound.Open(path, FileLimits.MicrophoneFile, rate, out string problem);
        Assert.True(sound != null, problem);
        var streamed = new List<float>();
        // 777 does not divide the 30,000 frames of the noise file, so at an unchanged rate the
        // last piece cannot be full. Only the count Read returns is kept; the rest of the array
        // still holds older samples.
        var piece = new float[777];
        int read;
        while ((read = sound!.Read(piece)) > 0) streamed.AddRange(piece.AsSpan(0, read));

        // The lengths are compared first, so the loop below cannot run past the streamed list and
        // extra samples at its end are noticed too.
        Assert.Equal(whole.Length, streamed.Count);
        for (int i = 0; i < whole.Length; i++) Assert.True(Math.Abs(whole[i] - streamed[i]) < 1e-6f, $"sample {i}: {streamed[i]}, whole {whole[i]}");
    }

    [Fact]
    public void LongRecording_IsHeardWithoutBeingReadWhole()
    {
        // 800 MB of silence (a sparse file) after a header that leaves the length open, as a recorder on a pipe writes.
        string path = Path.Combine(_folder, "long.wav");
        File.WriteAllBytes(path, WavBytes.Build(new float[2], 1, 48000));
        using (var file = new FileStream(path, FileMode.Open))
        {
            // Byte 40 holds the data chunk's length in the plain 44-byte header. With the file at
            // 838,860,800 bytes and two bytes a sample, the sound lasts about 2.4 hours, which
            // stays under the limit of 4.
            file.Position = 40;
            file.Write(BitConverter.GetBytes(uint.MaxValue));
            file.SetLength(800L << 20);
        }
        var clock = new ManualClock();
        using var log = new LogCapture();
        long before = GC.GetAllocatedBytesForCurrentThread();
        using var microphone = new FileMicrophone(path, clock);
        var clip = microphone.Start(null, true, 5, 48000)!;
        // Two seconds at 48000 Hz make the position 96000. The looping buffer holds five seconds,
        // 240,000 samples, so the position has not wrapped.
        clock.Advance(2);
        microphone.Pump();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(96000, microphone.GetPosition(null));
        Assert.False(log.Has(LogLevel.Error, "long.wav"), string.Join("\n", log.Lines.Select(l => l.Message)));
        // The 5 s capture buffer and the reading pieces, not the file's 400 million samples.
        Assert.True(allocated < 20L << 20, $"{allocated} bytes allocated");
    }

    // A second of 16-bit mono at 48 kHz with one header field changed (offsets of the plain 44-byte header).
    public static TheoryData<string, int, int, int, string?> Recordings => new()
    {
        { "as written", 0, 0, 0, null },
        { "rate of 1 Hz", 24, 4, 1, "sample rate of 1 Hz" },
        { "rate of 4 GHz", 24, 4, -1, "sample rate of" },
        { "65535 bytes per frame", 32, 2, 65535, "65535 bytes per frame" },
        { "100 channels", 22, 2, 100, "100 channels" },
        { "no channels", 22, 2, 0, "unsupported WAV encoding" },
        { "12 bits", 34, 2, 12, "unsupported WAV encoding" },
        { "format chunk over the end", 16, 4, 200_000, "format chunk is damaged" },
        { "no format chunk", 12, 4, 0x6B6E756A, "its data comes before any format chunk" },
        { "not a WAV", 0, 4, 0x20544F4E, "not a WAV or Ogg Vorbis file" },
    };

    [Theory]
    [MemberData(nameof(Recordings))]
    public void DamagedHeader_IsRefusedWithItsReason_BeforeAnythingIsSizedFromIt(string name, int offset, int width, int value, string? reason)
    {
        var bytes = WavBytes.Build(new float[48000], 1, 48000);
        // A width of 0 matches neither line and leaves the file as built. The value -1 is stored
        // as four FF bytes, which read unsigned is 4,294,967,295 Hz.
        if (width == 4) BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(offset), value);
        if (width == 2) BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(offset), (ushort)value);
        string path = Path.Combine(_folder, "take.wav");
        File.WriteAllBytes(path, bytes);
        // Read after the file's bytes are built and written, so the test's own arrays stay out of
        // the count.
        long before = GC.GetAllocatedBytesForCurrentThread();

        // The sound is null when the file is refused; using accepts that and disposes nothing.
        using var sound = StreamedSound.Open(path, FileLimits.MicrophoneFile, 48000, out string problem);

        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 4L << 20, $"{name}: {GC.GetAllocatedBytesForCurrentThread() - before} bytes allocated");
        if (reason == null)
        {
            Assert.True(sound != null, problem);
            Assert.Equal(1.0, sound!.Seconds, 6);
            Assert.Null(sound.Warning);
        }
        else
        {
            Assert.Null(sound);
            Assert.Contains(reason, problem);
        }
    }

    [Fact]
    public void Recording_LongerThanTheLimitByItsHeader_IsRefused_AndOneCutShortPlaysWithAWarning()
    {
        // 8-bit mono at 8 kHz: 4 hours are 115 MB; the file is sparse.
        string path = Path.Combine(_folder, "long.wav");
        File.WriteAllBytes(path, WavBytes.Build(new float[2], 1, 8000, WavBytes.Encoding.Pcm8));
        // One byte is one sample here, so the extra 8000 bytes put the recording a single second
        // over the limit: 115,208,000 bytes in all.
        long bytes = (long)(StreamedSound.MaxSeconds * 8000) + 8000;
        using (var file = new FileStream(path, FileMode.Open))
        {
            file.Position = 40;
            file.Write(BitConverter.GetBytes((uint)bytes));
            // The file really is as long as its header says, so the refusal can only come from the
            // duration and not from missing data.
            file.SetLength(44 + bytes);
        }
        Assert.Null(StreamedSound.Open(path, FileLimits.MicrophoneFile, 48000, out string problem));
        Assert.Contains("a recording may last 4 hours", problem);

        string cut = Path.Combine(_folder, "cut.wav");
        // Keeps the header, which still promises 96000 bytes, and the first 48000 bytes of data:
        // 24,000 samples, or half a second.
        File.WriteAllBytes(cut, WavBytes.Build(new float[48000], 1, 48000)[..(44 + 48000)]);
        using var sound = StreamedSound.Open(cut, FileLimits.MicrophoneFile, 48000, out problem);
        Assert.True(sound != null, problem);
        Assert.Contains("cut short: its data chunk promises 96000 bytes, 48000 are there", sound!.Warning);
        Assert.Equal(0.5, sound.Seconds, 6);
        // The length asked for without opening a stream must also follow the bytes present, not
        // the full second in the header.
        Assert.Equal(0.5, StreamedSound.LengthSeconds(cut, out _), 6);
    }

    /// <summary>
    /// Interleaved noise from a fixed seed, the same in each run. Neighbouring samples and the two
    /// channels are unrelated, so a shift by one sample or a wrong mix to mono shows up as a large
    /// difference.
    /// </summary>
    private string WriteNoise(int channels, int rate, int frames)
    {
        var random = new Random(7);
        var samples = new float[channels * frames];
        for (int i = 0; i < samples.Length; i++) samples[i] = (float)(random.NextDouble() * 2 - 1);
        return WavBytes.WriteFile(_folder, "noise.wav", samples, channels, rate);
    }
}
