using System.Buffers.Binary;

namespace Bumbalo.Engine.Audio.Clips;

/// <summary>
/// RIFF WAVE: 8-, 16-, 24- and 32-bit integer PCM and 32- or 64-bit float, also with the
/// extensible header. Read by hand because a truncated file must be told apart from a short
/// one: the data chunk's declared size is checked against what the file really holds.
/// </summary>
internal static class WavDecoder
{
    private const ushort TagPcm = 1;
    internal const ushort TagFloat = 3;
    private const ushort TagExtensible = 0xFFFE;
    // Writers that cannot seek back (a recorder writing to a pipe) leave this size: "to the end".
    internal const uint SizeUnknown = 0xFFFFFFFF;

    /// <summary>The decoded clip, or null with the reason.</summary>
    public static AudioClip? Decode(byte[] bytes, string name, out string? problem)
    {
        Format? format = null;
        for (int offset = 12; offset + 8 <= bytes.Length;)
        {
            var id = bytes.AsSpan(offset, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(offset + 4, 4));
            int body = offset + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + size > bytes.Length)
                {
                    problem = "its format chunk is damaged";
                    return null;
                }
                format = ReadFormat(bytes.AsSpan(body, (int)size));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (size == SizeUnknown) size = bytes.Length - body;
                return DecodeData(bytes, body, size, format, name, out problem);
            }
            // Chunks are padded to an even size.
            offset = (int)Math.Min(int.MaxValue, body + size + (size & 1));
        }
        problem = format == null ? "it has no format chunk" : "it has no data chunk (truncated?)";
        return null;
    }

    private static AudioClip? DecodeData(byte[] bytes, int start, long size, Format? format, string name, out string? problem)
    {
        if (format is not { } f)
        {
            problem = "its data comes before any format chunk";
            return null;
        }
        if (!IsSupported(f))
        {
            problem = $"unsupported WAV encoding (format tag {f.Tag}, {f.Bits} bits, {f.Channels} channels)";
            return null;
        }
        long available = bytes.Length - start;
        if (size > available)
        {
            problem = $"the file is truncated: its data chunk promises {size} bytes, {available} are there";
            return null;
        }
        long frames = size / f.BlockAlign;
        if (frames * f.Channels > Array.MaxLength)
        {
            problem = "the sound is too long";
            return null;
        }
        var data = bytes.AsSpan(start, (int)(frames * f.BlockAlign));
        problem = null;
        var samples = SampleConversion.ToFloat(data, f.Bits, f.Tag == TagFloat, f.BlockAlign, f.Channels);
        return AudioClip.Adopt(name, samples, f.Channels, f.SampleRate);
    }

    internal static Format ReadFormat(ReadOnlySpan<byte> chunk)
    {
        ushort tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
        var format = new Format(
            tag,
            BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]),
            (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..])),
            BinaryPrimitives.ReadUInt16LittleEndian(chunk[12..]),
            BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]));
        // The extensible header names the real encoding in the first two bytes of its subformat GUID.
        if (tag == TagExtensible && chunk.Length >= 40)
            format = format with { Tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]) };
        return format;
    }

    internal static bool IsSupported(Format f)
    {
        if (f.Channels < 1 || f.SampleRate < 1 || f.BlockAlign < f.Channels * (f.Bits / 8)) return false;
        return f.Tag switch
        {
            TagPcm => f.Bits is 8 or 16 or 24 or 32,
            TagFloat => f.Bits is 32 or 64,
            _ => false,
        };
    }

    internal readonly record struct Format(ushort Tag, int Channels, int SampleRate, int BlockAlign, int Bits);
}
