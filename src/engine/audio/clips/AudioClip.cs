namespace Bumbalo.Engine.Audio.Clips;

/// <summary>
/// Sound as float samples in [-1, 1], interleaved by channel. A clip comes from a decoded file,
/// from samples the program made (synthesis), or from a microphone capture that keeps writing
/// into it while it plays. Lengths count frames: one sample per channel.
/// </summary>
public sealed class AudioClip
{
    // Swapped as a whole on release, so the audio thread always sees an array and its own length.
    private volatile float[] _data;

    private AudioClip(string name, float[] data, int channels, int sampleRate)
    {
        Name = name;
        _data = data;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public int Channels { get; }

    /// <summary>Frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Length in frames (samples per channel); 0 for an empty or released clip.</summary>
    public int LengthSamples => _data.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public double LengthSeconds => (double)LengthSamples / SampleRate;

    public bool IsEmpty => _data.Length == 0;

    /// <summary>Set while a microphone writes into this clip; players never read past what it wrote.</summary>
    public ICaptureFeed? Feed { get; internal set; }

    internal float[] Data => _data;

    /// <summary>A clip with no samples: what a failed load gives, so callers need no null checks.</summary>
    public static AudioClip Empty(string name, int channels = 1, int sampleRate = 48000) =>
        new(name, Array.Empty<float>(), Math.Max(1, channels), Math.Max(1, sampleRate));

    /// <summary>A silent clip of the given length, to be filled with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int sampleRate)
    {
        CheckFormat(channels, sampleRate);
        if (lengthSamples < 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples));
        return new AudioClip(name, new float[(long)lengthSamples * channels], channels, sampleRate);
    }

    /// <summary>A clip holding a copy of these interleaved samples.</summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        CheckFormat(channels, sampleRate);
        if (interleaved.Length % channels != 0)
            throw new ArgumentException("the sample count is not a whole number of frames", nameof(interleaved));
        return new AudioClip(name, interleaved.ToArray(), channels, sampleRate);
    }

    /// <summary>A clip that takes ownership of this array (decoders hand over what they made).</summary>
    internal static AudioClip Adopt(string name, float[] interleaved, int channels, int sampleRate) =>
        new(name, interleaved, channels, sampleRate);

    /// <summary>
    /// Copies interleaved samples out, starting at a frame; reading past the end wraps to the
    /// start, as a looping capture clip needs.
    /// </summary>
    public void GetData(Span<float> destination, int offsetSamples)
    {
        float[] data = _data;
        if (data.Length == 0)
        {
            destination.Clear();
            return;
        }
        int start = Wrap((long)offsetSamples * Channels, data.Length);
        CopyWrapped(data, start, destination);
    }

    /// <summary>Writes interleaved samples at a frame, wrapping past the end.</summary>
    public void SetData(ReadOnlySpan<float> source, int offsetSamples)
    {
        float[] data = _data;
        if (data.Length == 0) return;
        int position = Wrap((long)offsetSamples * Channels, data.Length);
        while (source.Length > 0)
        {
            int run = Math.Min(source.Length, data.Length - position);
            source[..run].CopyTo(data.AsSpan(position, run));
            source = source[run..];
            position = 0;
        }
    }

    /// <summary>Drops the samples; a voice still playing the clip falls silent at its next block.</summary>
    public void Release() => _data = Array.Empty<float>();

    public override string ToString() => $"{Name} ({LengthSamples} frames, {Channels} ch, {SampleRate} Hz)";

    private static void CopyWrapped(float[] data, int start, Span<float> destination)
    {
        int position = start;
        while (destination.Length > 0)
        {
            int run = Math.Min(destination.Length, data.Length - position);
            data.AsSpan(position, run).CopyTo(destination);
            destination = destination[run..];
            position = 0;
        }
    }

    private static int Wrap(long index, int length) => (int)(((index % length) + length) % length);

    private static void CheckFormat(int channels, int sampleRate)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), "a clip needs at least one channel");
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate), "a clip needs a positive sample rate");
    }
}
