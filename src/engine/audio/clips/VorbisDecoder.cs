using NVorbis;

namespace Bumbalo.Engine.Audio.Clips;

/// <summary>Ogg Vorbis through NVorbis, decoded whole into memory (the game's sounds are short).</summary>
internal static class VorbisDecoder
{
    private const int ChunkFrames = 4096;

    /// <summary>The decoded clip, or null with the reason.</summary>
    public static AudioClip? Decode(byte[] bytes, string name, out string? problem)
    {
        problem = CheckPages(bytes);
        if (problem != null) return null;
        using var stream = new MemoryStream(bytes, writable: false);
        using var reader = new VorbisReader(stream, closeOnDispose: false);
        int channels = reader.Channels;
        int rate = reader.SampleRate;
        if (channels < 1 || rate < 1)
        {
            problem = "the Vorbis header names no channels or no sample rate";
            return null;
        }
        var samples = ReadAll(reader, channels);
        if (samples.Count == 0)
        {
            problem = "the Ogg stream holds no audio";
            return null;
        }
        problem = null;
        return AudioClip.Adopt(name, samples.ToArray(), channels, rate);
    }

    /// <summary>
    /// Walks the Ogg pages: a page cut off by the file's end, or a last page without the
    /// end-of-stream mark, means the file is truncated (the decoder alone would play it shorter).
    /// </summary>
    private static string? CheckPages(byte[] bytes)
    {
        const int HeaderLength = 27;
        int offset = 0;
        bool endOfStream = false;
        while (offset < bytes.Length)
        {
            if (offset + HeaderLength > bytes.Length || !bytes.AsSpan(offset, 4).SequenceEqual("OggS"u8))
                return $"the file is truncated or damaged at byte {offset}";
            int segments = bytes[offset + 26];
            int bodyStart = offset + HeaderLength + segments;
            if (bodyStart > bytes.Length) return $"the file is truncated at byte {bytes.Length}";
            int body = 0;
            for (int i = 0; i < segments; i++) body += bytes[offset + HeaderLength + i];
            if (bodyStart + body > bytes.Length) return $"the file is truncated at byte {bytes.Length}";
            endOfStream = (bytes[offset + 5] & 0x04) != 0;
            offset = bodyStart + body;
        }
        return endOfStream ? null : "the file is truncated: its last page does not end the stream";
    }

    private static List<float> ReadAll(VorbisReader reader, int channels)
    {
        long expected = Math.Max(0, reader.TotalSamples) * channels;
        var samples = new List<float>((int)Math.Min(expected, 1 << 24));
        var chunk = new float[ChunkFrames * channels];
        int read;
        while ((read = reader.ReadSamples(chunk, 0, chunk.Length)) > 0)
            samples.AddRange(chunk.AsSpan(0, read));
        // The decoder can hand out up to a block past the stream's end; the last page's
        // granule position is the true length, and loops must not gain a gap.
        if (expected > 0 && samples.Count > expected) samples.RemoveRange((int)expected, samples.Count - (int)expected);
        return samples;
    }
}
