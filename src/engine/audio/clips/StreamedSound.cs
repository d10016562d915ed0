using System.Buffers.Binary;
using Bumbalo.Engine.Platform;
using NVorbis;

namespace Bumbalo.Engine.Audio.Clips;

/// <summary>
/// A WAV or Ogg Vorbis file read piece by piece as mono samples at a chosen rate, so that a long
/// recording (the microphone file, up to an hour and more) never sits in memory whole. The rate is
/// changed by linear interpolation, sample for sample as <see cref="ClipConversion.Resample"/> does.
/// </summary>
public sealed class StreamedSound : IDisposable
{
    private const int ChunkFrames = 4096;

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
            if (source != null) return new StreamedSound(file, source, toRate);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder throws a variety of exceptions on damaged data; each means the same here.
            problem = e.Message;
        }
        file.Dispose();
        return null;
    }

    /// <summary>Fills the destination from the file; fewer samples (0 at the end) once the file is over.</summary>
    public int Read(Span<float> destination)
    {
        if (_source.SampleRate == _toRate) return ReadInput(destination);
        int written = 0;
        while (written < destination.Length)
        {
            long numerator = _produced * _source.SampleRate;
            long index = numerator / _toRate;
            // Output sample n exists while (n + 1) input periods fit in the input, as in the whole-clip length.
            long last = ((_produced + 1) * _source.SampleRate + _toRate - 1) / _toRate - 1;
            if (!Have(last)) break;
            float a = At(index);
            float b = Have(index + 1) ? At(index + 1) : a;
            float t = (float)(numerator % _toRate) / _toRate;
            destination[written++] = a + (b - a) * t;
            _produced++;
        }
        return written;
    }

    public void Dispose()
    {
        (_source as IDisposable)?.Dispose();
        _file.Dispose();
    }

    private float At(long index) => _input[index - _inputStart];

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

        /// <summary>Up to destination.Length mono samples; 0 at the end.</summary>
        int Read(Span<float> destination);
    }

    private sealed class WavSource(Stream file, WavDecoder.Format format, long dataBytes) : IMonoSource
    {
        private readonly byte[] _bytes = new byte[ChunkFrames * format.BlockAlign];
        private long _left = dataBytes;

        public int SampleRate => format.SampleRate;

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
                    return Start(file, format, size == WavDecoder.SizeUnknown ? file.Length - file.Position : Math.Min(size, file.Length - file.Position), out problem);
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

        private static WavSource? Start(Stream file, WavDecoder.Format? format, long dataBytes, out string problem)
        {
            problem = "";
            if (format is not { } f) problem = "its data comes before any format chunk";
            else if (!WavDecoder.IsSupported(f)) problem = $"unsupported WAV encoding (format tag {f.Tag}, {f.Bits} bits, {f.Channels} channels)";
            return problem.Length == 0 ? new WavSource(file, format!.Value, dataBytes) : null;
        }

        public int Read(Span<float> destination)
        {
            int frames = (int)Math.Min(Math.Min(destination.Length, ChunkFrames), _left / format.BlockAlign);
            if (frames == 0) return 0;
            int bytes = file.ReadAtLeast(_bytes.AsSpan(0, frames * format.BlockAlign), frames * format.BlockAlign, throwOnEndOfStream: false);
            frames = bytes / format.BlockAlign;
            _left = frames == 0 ? 0 : _left - frames * format.BlockAlign;
            var samples = SampleConversion.ToFloat(_bytes.AsSpan(0, frames * format.BlockAlign), format.Bits, format.Tag == WavDecoder.TagFloat, format.BlockAlign, format.Channels);
            return Mix(samples, format.Channels, destination);
        }
    }

    private sealed class VorbisSource(VorbisReader reader) : IMonoSource, IDisposable
    {
        public void Dispose() => reader.Dispose();

        private readonly float[] _chunk = new float[ChunkFrames * reader.Channels];
        private long _left = reader.TotalSamples > 0 ? reader.TotalSamples : long.MaxValue;

        public int SampleRate => reader.SampleRate;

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
            if (reader.Channels < 1 || reader.SampleRate < 1)
            {
                problem = "the Vorbis header names no channels or no sample rate";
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
        for (int f = 0; f < frames; f++)
        {
            float sum = 0;
            for (int c = 0; c < channels; c++) sum += interleaved[f * channels + c];
            destination[f] = sum / channels;
        }
        return frames;
    }
}
