using NVorbis;

namespace Bumbalo.Engine.Audio.Clips;

/// <summary>Ogg Vorbis through NVorbis, decoded whole into memory (the game's sounds are short).</summary>
internal static class VorbisDecoder
{
    private const int ChunkFrames = 4096;

    /// <summary>The decoded clip, or null with the reason.</summary>
    public static AudioClip? Decode(byte[] bytes, string name, out string? problem)
    {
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

    private static List<float> ReadAll(VorbisReader reader, int channels)
    {
        long expected = Math.Max(0, reader.TotalSamples) * channels;
        var samples = new List<float>((int)Math.Min(expected, 1 << 24));
        var chunk = new float[ChunkFrames * channels];
        int read;
        while ((read = reader.ReadSamples(chunk, 0, chunk.Length)) > 0)
            samples.AddRange(chunk.AsSpan(0, read));
        return samples;
    }
}
