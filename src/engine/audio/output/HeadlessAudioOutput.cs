using Bumbalo.Engine.Audio.Mixing;

namespace Bumbalo.Engine.Audio.Output;

/// <summary>
/// An output whose time moves only when told to: tests step it frame by frame and get exactly
/// the same positions every run. It can also follow the scene's frame time (the audio system
/// steps it at the start of each frame), which is what headless runs of the game use.
/// </summary>
public sealed class HeadlessAudioOutput : IAudioOutput
{
    private readonly float[] _block;
    private AudioMixer? _mixer;
    private double _carryFrames;

    /// <param name="latencySeconds">How late what is mixed would be heard (a device's latency, for tests).</param>
    public HeadlessAudioOutput(int sampleRate = 48000, int channels = 2, bool followsSceneTime = false, double latencySeconds = 0)
    {
        SampleRate = sampleRate;
        LatencySeconds = Math.Max(0, latencySeconds);
        Channels = channels;
        FollowsSceneTime = followsSceneTime;
        _block = new float[AudioMixer.MaxBlockFrames * channels];
    }

    public string Name => "headless";

    public int SampleRate { get; }

    public int Channels { get; }

    public bool IsDevice => false;

    public bool HasFailed => false;

    public double SecondsSinceLastRender => 0;

    public double LatencySeconds { get; }

    /// <summary>The audio system advances this output by every frame's unscaled time.</summary>
    public bool FollowsSceneTime { get; }

    public void Start(AudioMixer mixer) => _mixer = mixer;

    /// <summary>Mixes this many frames, as a device would ask for them; the output is dropped.</summary>
    public void Advance(int frames) => Advance(frames, Span<float>.Empty);

    /// <summary>Mixes this many frames into the destination (interleaved; may be shorter or empty).</summary>
    public void Advance(int frames, Span<float> destination)
    {
        if (_mixer == null) return;
        while (frames > 0)
        {
            int block = Math.Min(frames, AudioMixer.MaxBlockFrames);
            var span = _block.AsSpan(0, block * Channels);
            _mixer.RenderOffClock(span);
            int copy = Math.Min(span.Length, destination.Length);
            span[..copy].CopyTo(destination);
            destination = destination[copy..];
            frames -= block;
        }
    }

    /// <summary>Advances by a time; parts of a frame are carried over, so no time is lost.</summary>
    public void AdvanceSeconds(double seconds)
    {
        if (seconds <= 0) return;
        double exact = seconds * SampleRate + _carryFrames;
        long frames = (long)Math.Floor(exact + 1e-6);
        _carryFrames = exact - frames;
        while (frames > 0)
        {
            int chunk = (int)Math.Min(frames, int.MaxValue / 2);
            Advance(chunk);
            frames -= chunk;
        }
    }

    public void Dispose() => _mixer = null;
}
