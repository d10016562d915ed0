/*
 * Holds the streamed reader to the result of the whole-file decoder, and the file microphone to a
 * memory limit. The first test decodes a file whole, mixes it to mono and resamples it, then reads
 * the same file in pieces and compares sample by sample. The second test lets a manual clock drive
 * a microphone over a huge file and measures what the thread allocates. Both write their WAV files
 * into a temporary folder that exists from construction until Dispose.
 */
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
    private readonly string _folder = Directory.CreateTempSubdirectory("bumbalo-stream-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The number is the rate asked of the reader, not the file's own. The WAV is written at 44100
    /// Hz, so its rows cover resampling up, none, and down.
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
        // Noise differs from sample to sample, so a sample dropped, doubled or shifted where two
        // pieces meet shows up as a large difference.
        string path = kind == "wav" ? WriteNoise(2, 44100, 30_000) : Path.Combine(Fixtures, "tone-440hz-stereo.ogg");
        using var log = new LogCapture();
        var clip = SoundDecoder.Decode(path, FileLimits.MicrophoneFile);
        var whole = ClipConversion.Resample(ClipConversion.ToMono(clip), clip.SampleRate, rate);

        using var sound = StreamedSound.Open(path, FileLimits.MicrophoneFile, rate, out string problem);
        Assert.True(sound != null, problem);
        var streamed = new List<float>();
        // 777 does not divide the 30,000 frames of the WAV, so pieces do not line up with its end.
        // A read may fill less than the piece, hence the slice by its result; 0 ends the loop.
        var piece = new float[777];
        int read;
        while ((read = sound!.Read(piece)) > 0) streamed.AddRange(piece.AsSpan(0, read));

        // The lengths are compared first, which also keeps the index below within both sequences.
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
            // Byte 40 is the data size field of the plain header. The stream must be closed before
            // the microphone opens the file, which the using block ensures.
            file.Position = 40;
            file.Write(BitConverter.GetBytes(uint.MaxValue));
            file.SetLength(800L << 20);
        }
        var clock = new ManualClock();
        using var log = new LogCapture();
        // Counts allocations of this thread, and is taken before the microphone is built so that
        // opening the file is included. The 5 s buffer needs 5 * 48000 * 4 = 960,000 bytes, far
        // below the 20 MiB limit.
        long before = GC.GetAllocatedBytesForCurrentThread();
        using var microphone = new FileMicrophone(path, clock);
        var clip = microphone.Start(null, true, 5, 48000)!;
        clock.Advance(2);
        // Moving the clock does not deliver sound by itself in this test; Pump follows it, and 2 s
        // at 48000 Hz must then give position 96000, still short of the buffer's wrap at 240,000.
        microphone.Pump();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(96000, microphone.GetPosition(null));
        Assert.False(log.Has(LogLevel.Error, "long.wav"), string.Join("\n", log.Lines.Select(l => l.Message)));
        // The 5 s capture buffer and the reading pieces, not the file's 400 million samples.
        Assert.True(allocated < 20L << 20, $"{allocated} bytes allocated");
    }

    private string WriteNoise(int channels, int rate, int frames)
    {
        // The fixed seed gives the same noise on each run, so a failure can be repeated. Values
        // lie from -1 up to, but not including, 1.
        var random = new Random(7);
        var samples = new float[channels * frames];
        for (int i = 0; i < samples.Length; i++) samples[i] = (float)(random.NextDouble() * 2 - 1);
        return WavBytes.WriteFile(_folder, "noise.wav", samples, channels, rate);
    }
}
