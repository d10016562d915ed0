using NAudio.Wave;

namespace Bumbalo.Engine.Audio.Clips;

/// <summary>RIFF WAVE: 8-, 16-, 24- and 32-bit integer PCM and 32- or 64-bit float, also in the extensible header.</summary>
internal static class WavDecoder
{
    private static readonly Guid PcmSubformat = new("00000001-0000-0010-8000-00aa00389b71");
    private static readonly Guid FloatSubformat = new("00000003-0000-0010-8000-00aa00389b71");

    /// <summary>The decoded clip, or null with the reason.</summary>
    public static AudioClip? Decode(byte[] bytes, string name, out string? problem)
    {
        using var stream = new MemoryStream(bytes, writable: false);
        using var reader = new WaveFileReader(stream);
        var format = reader.WaveFormat;
        if (!IsSupported(format))
        {
            problem = $"unsupported WAV format {format.Encoding} with {format.BitsPerSample} bits";
            return null;
        }
        long frames = reader.Length / format.BlockAlign;
        if (frames * format.Channels > Array.MaxLength)
        {
            problem = "the sound is too long";
            return null;
        }
        var data = new byte[frames * format.BlockAlign];
        int read = ReadAll(reader, data);
        if (read < data.Length)
        {
            problem = $"the file is truncated: the data ends after {read / format.BlockAlign} of {frames} frames";
            return null;
        }
        var samples = SampleConversion.ToFloat(data, format.BitsPerSample, IsFloat(format), format.BlockAlign, format.Channels);
        problem = null;
        return AudioClip.Adopt(name, samples, format.Channels, format.SampleRate);
    }

    private static bool IsSupported(WaveFormat format)
    {
        if (format.Channels < 1 || format.SampleRate < 1) return false;
        if (format.BlockAlign < format.Channels * (format.BitsPerSample / 8)) return false;
        return EncodingOf(format) switch
        {
            WaveFormatEncoding.Pcm => format.BitsPerSample is 8 or 16 or 24 or 32,
            WaveFormatEncoding.IeeeFloat => format.BitsPerSample is 32 or 64,
            _ => false,
        };
    }

    private static bool IsFloat(WaveFormat format) => EncodingOf(format) == WaveFormatEncoding.IeeeFloat;

    // The extensible header names its sample encoding by a subformat GUID.
    private static WaveFormatEncoding EncodingOf(WaveFormat format)
    {
        if (format is not WaveFormatExtensible extensible) return format.Encoding;
        if (extensible.SubFormat == PcmSubformat) return WaveFormatEncoding.Pcm;
        if (extensible.SubFormat == FloatSubformat) return WaveFormatEncoding.IeeeFloat;
        return WaveFormatEncoding.Unknown;
    }

    private static int ReadAll(WaveFileReader reader, byte[] bytes)
    {
        int total = 0;
        while (total < bytes.Length)
        {
            int read = reader.Read(bytes, total, bytes.Length - total);
            if (read <= 0) break;
            total += read;
        }
        return total;
    }
}
