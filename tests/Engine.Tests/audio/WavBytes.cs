/*
 * Turns float samples into complete WAV files for the audio tests. Build encodes the samples into
 * one data block through WriteSample, then writes the RIFF, format and data chunks around it;
 * WriteFile puts the result on disk. Without the extensible option the header is 44 bytes long,
 * and tests patch fields in it by offset, so its layout must not shift.
 */
using System.Buffers.Binary;

namespace Bumbalo.Engine.Tests.Audio;

/// <summary>Builds WAV files in memory, in every sample encoding the decoder takes.</summary>
public static class WavBytes
{
    public enum Encoding { Pcm8, Pcm16, Pcm24, Pcm32, Float32, Float64 }

    /// <summary>A RIFF WAVE file of interleaved samples; extensible writes the WAVE_FORMAT_EXTENSIBLE header.</summary>
    public static byte[] Build(float[] interleaved, int channels, int rate, Encoding encoding = Encoding.Pcm16, bool extensible = false)
    {
        int bytesPerSample = encoding switch
        {
            Encoding.Pcm8 => 1, Encoding.Pcm16 => 2, Encoding.Pcm24 => 3, Encoding.Pcm32 or Encoding.Float32 => 4, _ => 8,
        };
        bool isFloat = encoding is Encoding.Float32 or Encoding.Float64;
        // One frame, meaning one sample for each channel; the byte rate below is this times the
        // sample rate, for example 4 * 44100 = 176,400 for 16-bit stereo.
        int blockAlign = bytesPerSample * channels;
        var data = new byte[interleaved.Length * bytesPerSample];
        for (int i = 0; i < interleaved.Length; i++) WriteSample(data.AsSpan(i * bytesPerSample, bytesPerSample), interleaved[i], encoding);

        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        int fmtSize = extensible ? 40 : 16;
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own 8 bytes: "WAVE", two chunk headers of 8, the format
        // chunk and the data. Eight 16-bit samples give 4 + 8 + 16 + 8 + 16 = 52 in a file of 60
        // bytes.
        w.Write(4 + 8 + fmtSize + 8 + data.Length);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(fmtSize);
        w.Write((short)(extensible ? 0xFFFE : isFloat ? 3 : 1));
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * blockAlign);
        w.Write((short)blockAlign);
        w.Write((short)(bytesPerSample * 8));
        if (extensible)
        {
            // The extension's length: 2 bytes of valid bits, 4 of channel mask and 16 of GUID.
            // With this 2-byte field and the basic 16 bytes they make the 40 of fmtSize.
            w.Write((short)22);
            w.Write((short)(bytesPerSample * 8));
            w.Write(channels == 1 ? 4 : 3); // channel mask: centre, or left + right
            // ToByteArray stores the GUID's first fields little-endian, as the format wants, so
            // the bytes start with the same 1 or 3 that the plain header has as its tag.
            w.Write(new Guid(isFloat ? "00000003-0000-0010-8000-00aa00389b71" : "00000001-0000-0010-8000-00aa00389b71").ToByteArray());
        }
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>Writes a WAV file into a folder and gives its path.</summary>
    public static string WriteFile(string folder, string name, float[] interleaved, int channels, int rate, Encoding encoding = Encoding.Pcm16)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, name);
        File.WriteAllBytes(path, Build(interleaved, channels, rate, encoding));
        return path;
    }

    private static void WriteSample(Span<byte> target, float value, Encoding encoding)
    {
        // Integer encodings scale by a power of two and clamp, because +1 would land one past the
        // largest value: in 16 bits it becomes 32767, while -1 is exactly -32768. The float
        // encodings store the value unclamped.
        switch (encoding)
        {
            // 8-bit WAV samples are unsigned with silence at 128: 0.5 becomes 192, -1 becomes 0,
            // and +1 is clamped from 256 to 255.
            case Encoding.Pcm8: target[0] = (byte)Math.Clamp(Math.Round(value * 128 + 128), 0, 255); break;
            case Encoding.Pcm16: BinaryPrimitives.WriteInt16LittleEndian(target, (short)Math.Clamp(Math.Round(value * 32768), short.MinValue, short.MaxValue)); break;
            case Encoding.Pcm24:
                int v24 = (int)Math.Clamp(Math.Round(value * 8388608), -8388608, 8388607);
                // Low byte first, keeping the lower three bytes of the two's complement: -0.5 is
                // -4194304, stored as 00 00 C0.
                target[0] = (byte)v24; target[1] = (byte)(v24 >> 8); target[2] = (byte)(v24 >> 16);
                break;
            // The factor is a double so that the upper limit stays exact; as a float, int.MaxValue
            // would round up to 2147483648 and no longer fit an int.
            case Encoding.Pcm32: BinaryPrimitives.WriteInt32LittleEndian(target, (int)Math.Clamp(Math.Round(value * 2147483648.0), int.MinValue, int.MaxValue)); break;
            case Encoding.Float32: BinaryPrimitives.WriteSingleLittleEndian(target, value); break;
            default: BinaryPrimitives.WriteDoubleLittleEndian(target, value); break;
        }
    }
}
