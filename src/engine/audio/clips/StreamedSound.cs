using System.Buffers.Binary;
using Bumbalo.Engine.Platform;
using System.Runtime.CompilerServices;
using NVorbis;

namespace Bumbalo.Engine.Audio.Clips;

/// <summary>
/// A WAV or Ogg Vorbis file read piece by piece as mono samples at a chosen rate, so that a long
/// recording (the microphone file, up to an hour and more) never sits in memory whole. The rate is
/// changed by linear interpolation, sample for sample as <see cref="ClipConversion.Resample"/> does.
/// What a header claims is bounded before anything is sized or run from it: the rate, the
/// channels, the bytes per frame and the length, so a damaged header costs neither memory nor hours.
/// </summary>
public sealed class StreamedSound : IDisposable
{
    private const int ChunkFrames = 4096;

    /// <summary>Rates a recording may have: a telephone's to a studio's.</summary>
    public const int MinSampleRate = 8000;
    public const int MaxSampleRate = 384000;
    public const int MaxChannels = 32;
    /// <summary>The longest recording heard; a 1 GB file of 16-bit mono at 44.1 kHz lasts 3.4 hours.</summary>
    public const double MaxSeconds = 4 * 3600;

    private readonly Stream _file;
    private readonly IMonoSource _source;
    private readonly int _toRate;
    private float[] _input = new float[2 * ChunkFrames];
    private long _inputStart;
    private int _inputCount;
    private bool _inputEnded;
    private long _produced;

    private StreamedSound(Stream file, IMonoSource source, int toRate)
    {
        _file = file;
        _source = source;
        _toRate = toRate;
    }

    public int SampleRate => _toRate;

    /// <summary>The length the file's header gives, in seconds; NaN when it gives none.</summary>
    public double Seconds => _source.Frames is long frames and >= 0 ? (double)frames / _source.SampleRate : double.NaN;

    /// <summary>Said of a file that plays all the same (cut short, for one); null when nothing is.</summary>
    public string? Warning => _source.Warning;

    /// <summary>Opens a regular file of at most <paramref name="maxBytes"/>; null (with the reason) when it
    /// cannot be read or is no WAV or Ogg Vorbis sound.</summary>
    public static StreamedSound? Open(string path, long maxBytes, int toRate, out string problem)
    {
        var file = RegularFile.Open(path, maxBytes, out problem);
        if (file == null)
        {
            problem = "it " + problem;
            return null;
        }
        try
        {
            IMonoSource? source = (IMonoSource?)WavSource.Open(file, out problem) ?? (problem.Length == 0 ? VorbisSource.Open(file, out problem) : null);
            if (source != null && Bounded(source, out problem)) return new StreamedSound(file, source, toRate);
            (source as IDisposable)?.Dispose();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder throws a variety of exceptions on damaged data; each means the same here.
            problem = e.Message;
        }
        file.Dispose();
        return null;
    }

    /// <summary>The recording's length in seconds, told by reading it through once where its header does
    /// not say (bounded by <see cref="MaxSeconds"/>); NaN, with the reason, when it cannot be heard.</summary>
    public static double LengthSeconds(string path, out string problem)
    {
        const int rate = 48000;
        using var sound = Open(path, FileLimits.MicrophoneFile, rate, out problem);
        if (sound == null) return double.NaN;
        if (!double.IsNaN(sound.Seconds)) return sound.Seconds;
        var piece = new float[ChunkFrames];
        long frames = 0;
        for (int read; (read = sound.Read(piece)) > 0;) frames += read;
        return (double)frames / rate;
    }

    private static bool Bounded(IMonoSource source, out string problem)
    {
        problem = "";
        if (source.SampleRate is < MinSampleRate or > MaxSampleRate)
            problem = $"its header gives a sample rate of {source.SampleRate} Hz; a recording has {MinSampleRate} to {MaxSampleRate} Hz";
        else if (source.Frames is long frames && frames > MaxSeconds * source.SampleRate)
            problem = $"it lasts {frames / (double)source.SampleRate / 3600:F1} hours by its header; a recording may last {MaxSeconds / 3600:F0} hours";
        return problem.Length == 0;
    }

    /// <summary>Fills the destination from the file; fewer samples (0 at the end) once the file is over.</summary>
    public int Read(Span<float> destination)
    {
        if (_source.SampleRate == _toRate) return ReadInput(destination);
        int written = 0;
        while (written < destination.Length)
        {
            long index = _produced * _source.SampleRate / _toRate;
            if (!Have(LastInputOf(_produced))) break;
            Have(index + 1);
            written += Interpolate(destination[written..]);
        }
        return written;
    }

    // Output sample n exists while (n + 1) input periods fit in the input, as in the whole-clip length.
    private long LastInputOf(long produced) => ((produced + 1) * _source.SampleRate + _toRate - 1) / _toRate - 1;

    // Every output sample whose input is at hand; its right neighbour counts as at hand only once the
    // input has ended. The position moves by whole steps and a remainder, the same integers as
    // dividing n × from by to for every sample, without a division per sample.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Interpolate(Span<float> destination)
    {
        long end = _inputStart + _inputCount;
        int from = _source.SampleRate, to = _toRate;
        long numerator = _produced * from;
        long index = numerator / to;
        int remainder = (int)(numerator % to);
        int step = from / to, stepRemainder = from % to;
        float[] input = _input;
        long start = _inputStart;
        int written = 0;
        while (written < destination.Length)
        {
            // The last input of output n is ceil((n + 1) × from / to) - 1.
            long last = index + ((long)remainder + from + to - 1) / to - 1;
            if (last >= end || (index + 1 >= end && !_inputEnded)) break;
            float a = input[index - start];
            float b = index + 1 < end ? input[index + 1 - start] : a;
            float t = (float)remainder / to;
            destination[written++] = a + (b - a) * t;
            index += step;
            remainder += stepRemainder;
            if (remainder >= to)
            {
                remainder -= to;
                index++;
            }
        }
        _produced += written;
        return written;
    }

    public void Dispose()
    {
        (_source as IDisposable)?.Dispose();
        _file.Dispose();
    }

    // True when the input sample is at hand, reading on (and dropping what lies behind it) as needed.
    private bool Have(long index)
    {
        while (index >= _inputStart + _inputCount && !_inputEnded)
        {
            long keepFrom = Math.Min(_produced * _source.SampleRate / _toRate, _inputStart + _inputCount);
            int keep = (int)(_inputStart + _inputCount - keepFrom);
            Array.Copy(_input, _inputCount - keep, _input, 0, keep);
            _inputStart = keepFrom;
            _inputCount = keep;
            if (_input.Length - _inputCount < ChunkFrames) Array.Resize(ref _input, _input.Length * 2);
            int read = _source.Read(_input.AsSpan(_inputCount, ChunkFrames));
            if (read == 0) _inputEnded = true;
            _inputCount += read;
        }
        return index >= _inputStart && index < _inputStart + _inputCount;
    }

    private int ReadInput(Span<float> destination)
    {
        int written = 0;
        while (written < destination.Length)
        {
            int read = _source.Read(destination[written..]);
            if (read == 0) break;
            written += read;
        }
        return written;
    }

    private interface IMonoSource
    {
        int SampleRate { get; }

        /// <summary>Frames the header claims; null when it does not say.</summary>
        long? Frames { get; }

        string? Warning { get; }

        /// <summary>Up to destination.Length mono samples; 0 at the end.</summary>
        int Read(Span<float> destination);
    }

    private sealed class WavSource(Stream file, WavDecoder.Format format, long dataBytes, string? warning) : IMonoSource
    {
        private readonly byte[] _bytes = new byte[ChunkFrames * format.BlockAlign];
        private readonly float[] _samples = new float[ChunkFrames * format.Channels];
        private readonly long _frames = dataBytes / format.BlockAlign;
        private long _left = dataBytes;

        public int SampleRate => format.SampleRate;

        public long? Frames => _frames;

        public string? Warning => warning;

        /// <summary>The source positioned at the samples; null with an empty problem when the file is no WAV.</summary>
        public static WavSource? Open(Stream file, out string problem)
        {
            problem = "";
            Span<byte> header = stackalloc byte[12];
            if (file.ReadAtLeast(header, 12, throwOnEndOfStream: false) < 12 || !header[..4].SequenceEqual("RIFF"u8) || !header[8..].SequenceEqual("WAVE"u8))
            {
                file.Position = 0;
                return null;
            }
            WavDecoder.Format? format = null;
            Span<byte> chunk = stackalloc byte[8];
            while (file.ReadAtLeast(chunk, 8, throwOnEndOfStream: false) == 8)
            {
                long size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
                if (chunk[..4].SequenceEqual("data"u8))
                {
                    long available = file.Length - file.Position;
                    string? cut = size != WavDecoder.SizeUnknown && size > available
                        ? $"the file is cut short: its data chunk promises {size} bytes, {available} are there" : null;
                    return Start(file, format, size == WavDecoder.SizeUnknown ? available : Math.Min(size, available), cut, out problem);
                }
                if (chunk[..4].SequenceEqual("fmt "u8))
                {
                    if (size < 16 || size > 1024 || size > file.Length - file.Position)
                    {
                        problem = "its format chunk is damaged";
                        return null;
                    }
                    var body = new byte[size];
                    file.ReadExactly(body);
                    format = WavDecoder.ReadFormat(body);
                    if ((size & 1) != 0) file.Position++;
                    continue;
                }
                // Chunks are padded to an even size.
                file.Position = Math.Min(file.Length, file.Position + size + (size & 1));
            }
            problem = format == null ? "it has no format chunk" : "it has no data chunk (truncated?)";
            return null;
        }

        private static WavSource? Start(Stream file, WavDecoder.Format? format, long dataBytes, string? warning, out string problem)
        {
            problem = "";
            if (format is not { } f) problem = "its data comes before any format chunk";
            else if (!WavDecoder.IsSupported(f)) problem = $"unsupported WAV encoding (format tag {f.Tag}, {f.Bits} bits, {f.Channels} channels)";
            // The reading pieces are sized from these two, so they are bounded before anything is allocated.
            else if (f.Channels > MaxChannels) problem = $"its header gives {f.Channels} channels; a recording has 1 to {MaxChannels}";
            else if (f.BlockAlign > f.Channels * 8) problem = $"its header gives {f.BlockAlign} bytes per frame for {f.Channels} channels of {f.Bits} bits";
            return problem.Length == 0 ? new WavSource(file, format!.Value, dataBytes, warning) : null;
        }

        public int Read(Span<float> destination)
        {
            int frames = (int)Math.Min(Math.Min(destination.Length, ChunkFrames), _left / format.BlockAlign);
            if (frames == 0) return 0;
            int bytes = file.ReadAtLeast(_bytes.AsSpan(0, frames * format.BlockAlign), frames * format.BlockAlign, throwOnEndOfStream: false);
            frames = bytes / format.BlockAlign;
            _left = frames == 0 ? 0 : _left - frames * format.BlockAlign;
            int count = SampleConversion.ToFloat(_bytes.AsSpan(0, frames * format.BlockAlign), format.Bits, format.Tag == WavDecoder.TagFloat, format.BlockAlign, format.Channels, _samples);
            return Mix(_samples.AsSpan(0, count), format.Channels, destination);
        }
    }

    private sealed class VorbisSource(VorbisReader reader) : IMonoSource, IDisposable
    {
        public void Dispose() => reader.Dispose();

        private readonly float[] _chunk = new float[ChunkFrames * reader.Channels];
        private long _left = reader.TotalSamples > 0 ? reader.TotalSamples : (long)(MaxSeconds * reader.SampleRate);

        public int SampleRate => reader.SampleRate;

        public long? Frames => reader.TotalSamples > 0 ? reader.TotalSamples : null;

        public string? Warning => null;

        public static VorbisSource? Open(Stream file, out string problem)
        {
            var magic = new byte[4];
            file.Position = 0;
            if (file.ReadAtLeast(magic, 4, throwOnEndOfStream: false) < 4 || !magic.AsSpan().SequenceEqual("OggS"u8))
            {
                problem = "not a WAV or Ogg Vorbis file";
                return null;
            }
            file.Position = 0;
            var reader = new VorbisReader(file, closeOnDispose: false);
            if (reader.Channels < 1 || reader.SampleRate < 1 || reader.Channels > MaxChannels)
            {
                problem = reader.Channels > MaxChannels ? $"its header gives {reader.Channels} channels; a recording has 1 to {MaxChannels}"
                    : "the Vorbis header names no channels or no sample rate";
                reader.Dispose();
                return null;
            }
            problem = "";
            return new VorbisSource(reader);
        }

        public int Read(Span<float> destination)
        {
            int frames = (int)Math.Min(Math.Min(destination.Length, ChunkFrames), _left);
            if (frames == 0) return 0;
            int read = reader.ReadSamples(_chunk, 0, frames * reader.Channels);
            // The decoder can hand out up to a block past the stream's end; the granule position is the true length.
            _left -= read / reader.Channels;
            return Mix(_chunk.AsSpan(0, read - read % reader.Channels), reader.Channels, destination);
        }
    }

    // Channels averaged into one, as ClipConversion.ToMono does.
    private static int Mix(ReadOnlySpan<float> interleaved, int channels, Span<float> destination)
    {
        int frames = interleaved.Length / channels;
        if (channels == 1)
        {
            interleaved.CopyTo(destination);
            return frames;
        }
        for (int f = 0; f < frames; f++)
        {
            float sum = 0;
            for (int c = 0; c < channels; c++) sum += interleaved[f * channels + c];
            destination[f] = sum / channels;
        }
        return frames;
    }
}
