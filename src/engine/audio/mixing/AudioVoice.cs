using Bumbalo.Engine.Audio.Clips;

namespace Bumbalo.Engine.Audio.Mixing;

/// <summary>
/// A player of clips: one main clip (with loop, volume and a play position that is the clock of
/// a piece) plus any number of overlapping one-shots. Its output goes to a mixer group and is
/// also kept, per channel, for measuring. Every member may be called from the main thread while
/// the audio thread mixes; changes take effect at the next mixed block.
/// </summary>
public sealed class AudioVoice : IDisposable
{
    /// <summary>One-shots that may sound at once on one voice; a further one replaces the oldest.</summary>
    public const int MaxOneShots = 16;

    private readonly AudioMixer _mixer;
    private readonly object _gate;
    private readonly PlayCursor _main = new();
    private readonly PlayCursor[] _oneShots = new PlayCursor[MaxOneShots];
    private readonly OutputHistory _history;
    // Changed under the lock, read without it.
    private volatile AudioClip? _clip;
    private volatile bool _loop;
    private volatile float _volume = 1f;
    private volatile MixerGroup _group;
    // Positions and clocks for readers on other threads, published under the lock after every
    // change and every mixed block: reading them never holds up the audio thread.
    private readonly Published<VoiceState> _state = new(default);

    internal AudioVoice(AudioMixer mixer, string name, MixerGroup group, object gate)
    {
        _mixer = mixer;
        Name = name;
        _group = group;
        _gate = gate;
        _history = new OutputHistory(mixer.Channels, AudioMixer.OutputHistoryFrames);
        _history.StartAt(mixer.FramesMixedLocked);
        for (int i = 0; i < _oneShots.Length; i++) _oneShots[i] = new PlayCursor();
        PublishLocked();
    }

    public string Name { get; }

    /// <summary>The output's frames per second (the mixer's), the rate of <see cref="StartFrame"/> and output reads.</summary>
    public int SampleRate => _mixer.SampleRate;

    /// <summary>The main clip. Setting another clip stops the main playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            lock (_gate)
            {
                if (ReferenceEquals(_clip, value)) return;
                _clip = value;
                _main.Reset();
                PublishLocked();
            }
        }
    }

    /// <summary>Whether the main clip starts again at its end. May change while it plays.</summary>
    public bool Loop
    {
        get => _loop;
        set { lock (_gate) _loop = value; }
    }

    /// <summary>Linear gain of everything the voice plays, 0 or more.</summary>
    public float Volume
    {
        get => _volume;
        set { lock (_gate) _volume = float.IsFinite(value) ? Math.Max(0f, value) : 0f; }
    }

    /// <summary>The mixer group the voice's output goes to.</summary>
    public MixerGroup Group
    {
        get => _group;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (_gate) _group = value;
        }
    }

    /// <summary>The main clip is playing (from <see cref="Play"/> until its end or <see cref="Stop"/>).</summary>
    public bool IsPlaying
    {
        get => _state.Read().Playing;
    }

    /// <summary>Anything is sounding: the main clip or a one-shot.</summary>
    public bool IsSounding
    {
        get => _state.Read().Sounding;
    }

    /// <summary>
    /// Play position of the main clip in its own samples (frames): exactly as far as the device
    /// has been handed the clip. Wraps when looping; at a non-looping clip's end it stays at the
    /// clip's length until the next <see cref="Play"/> or <see cref="Stop"/>, so it never runs back.
    /// Setting it moves the playing (a seek).
    /// </summary>
    public int TimeSamples
    {
        get => (int)_state.Read().Position;
        set
        {
            lock (_gate)
            {
                _main.Seek(value);
                PublishLocked();
            }
        }
    }

    /// <summary>The play position in seconds of the main clip (<see cref="TimeSamples"/> / its rate).</summary>
    public double Time
    {
        get => _state.Read().Time;
    }

    /// <summary>
    /// When the device block that carried the first sample of the current playing of the main
    /// clip was due (stopwatch ticks, steady between late device requests); 0 until that block
    /// was mixed (latency measurement).
    /// </summary>
    public long StartTimestamp
    {
        get => _state.Read().StartTimestamp;
    }

    /// <summary>
    /// Mixer frame that carried the first sample of the current playing of the main clip; -1
    /// until it was mixed. Every voice shares the mixer's frame count, so a moment heard on one
    /// voice (a beat's onset) maps onto this playing's position without any clock in between.
    /// </summary>
    public long StartFrame
    {
        get => _state.Read().StartFrame;
    }

    /// <summary>
    /// A live capture: seconds its samples play behind the moment the capture took them (the
    /// capture's own clock mapped onto the output), the game's own part of a microphone's delay.
    /// 0 for other clips and before the capture played.
    /// </summary>
    public double CaptureDelaySeconds
    {
        get => _state.Read().CaptureDelaySeconds;
    }

    /// <summary>How the current playing of a live capture kept its distance to the device (empty for other clips).</summary>
    public CaptureKeeping CaptureKeeping
    {
        get => _state.Read().Keeping;
    }

    /// <summary>Starts the main clip from its beginning (again, if it plays). No clip: nothing happens.</summary>
    public void Play()
    {
        lock (_gate)
        {
            if (_clip == null || _clip.IsEmpty) _main.Reset();
            else _main.Start(_clip, 1f);
            PublishLocked();
        }
    }

    /// <summary>Holds the main clip where it is (it falls silent; one-shots play on). Not playing: nothing happens.</summary>
    public void Pause()
    {
        lock (_gate)
        {
            _main.Pause();
            PublishLocked();
        }
    }

    /// <summary>The main clip is held by <see cref="Pause"/>; it still counts as playing.</summary>
    public bool IsPaused
    {
        get => _state.Read().Paused;
    }

    /// <summary>
    /// Goes on with the held main clip from a position (seconds of the clip): its first frame is
    /// in the next mixed block, and <see cref="StartFrame"/> is set so that this position maps onto
    /// that block; until then it is -1. Not playing: nothing happens.
    /// </summary>
    public void Resume(double seconds)
    {
        lock (_gate)
        {
            if (_clip == null) return;
            _main.ResumeAt((long)Math.Round(Math.Max(0, seconds) * _clip.SampleRate));
            PublishLocked();
        }
    }

    /// <summary>Plays a clip once on top of whatever the voice plays; it leaves the main clip alone.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || clip.IsEmpty) return;
        float gain = float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 0f;
        lock (_gate)
        {
            FreeOneShot().Start(clip, gain);
            PublishLocked();
        }
    }

    /// <summary>Stops the main clip and every one-shot; the play position goes back to 0.</summary>
    public void Stop()
    {
        lock (_gate)
        {
            _main.Reset();
            foreach (var shot in _oneShots) shot.Reset();
            PublishLocked();
        }
    }

    /// <summary>
    /// Fills the destination with the voice's latest output samples of one channel, the newest
    /// last (before the voice's group volume and mute, after its own volume). Channels are the
    /// device's; a mono clip sounds on all of them.
    /// </summary>
    public void GetOutputData(Span<float> destination, int channel)
    {
        lock (_gate) _history.Read(destination, channel);
    }

    /// <summary>
    /// Like <see cref="GetOutputData(Span{float}, int)"/>, but the frames end just before the
    /// mixer frame <paramref name="endFrame"/>, so a measurement can belong to a moment in the
    /// recent past. Frames not mixed yet are not waited for: the read then ends at the newest
    /// frame, and the frame it really ended at is returned.
    /// </summary>
    public long GetOutputData(Span<float> destination, int channel, long endFrame)
    {
        lock (_gate) return _history.ReadEndingAt(destination, channel, endFrame);
    }

    /// <summary>Mixer frame just after the newest output frame kept for measuring.</summary>
    public long OutputEndFrame
    {
        get => _state.Read().OutputEndFrame;
    }

    /// <summary>Takes the voice out of its mixer; it falls silent at once.</summary>
    public void Dispose() => _mixer.Remove(this);

    /// <summary>A capture playing on this voice sets its distance afresh at its next block; under the mixer's lock.</summary>
    internal void ReanchorLocked() => _main.Reanchor();

    /// <summary>Mixes the next block into the device block; under the mixer's lock.</summary>
    internal void MixLocked(Span<float> scratch, Span<float> device, int frames, long blockFrame, long blockTimestamp)
    {
        int channels = _mixer.Channels;
        if (!IsSoundingLocked())
        {
            _history.WriteSilence(frames);
            PublishLocked();
            return;
        }
        var block = scratch[..(frames * channels)];
        block.Clear();
        int rate = _mixer.SampleRate;
        if (_main.Active && !_main.Paused) _main.MixInto(block, frames, channels, rate, _loop, _volume, blockFrame, blockTimestamp);
        foreach (var shot in _oneShots)
            if (shot.Active) shot.MixInto(block, frames, channels, rate, false, _volume, blockFrame, blockTimestamp);
        _history.Write(block, frames);
        PublishLocked();
        float gain = _group.EffectiveGainLocked();
        if (gain <= 0f) return;
        for (int i = 0; i < block.Length; i++) device[i] += block[i] * gain;
    }

    private long PositionLocked() => _clip == null ? 0 : Math.Min(_main.Index, _clip.LengthSamples);

    private void PublishLocked()
    {
        long position = PositionLocked();
        bool started = _main.Active || _main.Index > 0;
        bool capture = _main.Clip?.Feed != null;
        double rate = _main.Clip?.SampleRate ?? 1;
        _state.Write(new VoiceState(
            Playing: _main.Active,
            Paused: _main.Paused,
            Sounding: IsSoundingLocked(),
            Position: position,
            Time: _clip == null ? 0 : (double)position / _clip.SampleRate,
            StartFrame: started ? _main.StartFrame : -1,
            StartTimestamp: started ? _main.StartTimestamp : 0,
            CaptureDelaySeconds: capture && !double.IsNaN(_main.CaptureDelaySeconds) ? _main.CaptureDelaySeconds : 0,
            Keeping: new CaptureKeeping(_main.Skips, _main.SkippedFrames / rate, _main.Holds, _main.HeldFrames / rate, _main.Underruns),
            OutputEndFrame: _history.EndFrame));
    }

    private bool IsSoundingLocked()
    {
        if (_main.Active && !_main.Paused) return true;
        foreach (var shot in _oneShots)
            if (shot.Active) return true;
        return false;
    }

    private PlayCursor FreeOneShot()
    {
        PlayCursor oldest = _oneShots[0];
        foreach (var shot in _oneShots)
        {
            if (!shot.Active) return shot;
            if (shot.StartFrame >= 0 && (oldest.StartFrame < 0 || shot.StartFrame < oldest.StartFrame)) oldest = shot;
        }
        return oldest;
    }
}
