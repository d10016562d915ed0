using Bumbalo.Engine.Audio.Clips;

namespace Bumbalo.Engine.Audio.Mixing;

/// <summary>
/// A player of clips: one main clip (with loop, volume and a play position that is the clock of
/// a piece) plus any number of overlapping one-shots. Its output goes to a mixer group and is
/// also kept, per channel, for measuring. Every member may be called from the main thread while
/// the audio thread mixes: a change is queued for the audio thread, which applies it at the
/// start of its next block, and is read back at once by the thread that made it. Nothing here
/// waits for the audio thread, and the audio thread waits for nothing here.
/// </summary>
public sealed class AudioVoice : IDisposable
{
    /// <summary>One-shots that may sound at once on one voice; a further one replaces the oldest.</summary>
    public const int MaxOneShots = 16;

    private readonly AudioMixer _mixer;
    // The settings as the game made them: changed under the mixer's change gate, read without it.
    private volatile AudioClip? _clip;
    private volatile bool _loop;
    private volatile float _volume = 1f;
    private volatile MixerGroup _group;
    // What changes not yet applied fix about the state; written under the change gate. The
    // newest change that fixed anything: once applied, the pins need not be read at all.
    private readonly Published<VoicePins> _pins = new(default);
    private long _pinnedUpTo;

    // The audio thread's own: what it mixes, and the state it publishes after every block.
    private readonly ClipPlayer _main = new();
    private readonly ClipPlayer[] _oneShots = new ClipPlayer[MaxOneShots];
    private readonly OutputHistory _history;
    private AudioClip? _mixClip;
    private bool _mixLoop;
    private float _mixVolume = 1f;
    private MixerGroup _mixGroup;
    private readonly Published<VoiceState> _state;

    internal AudioVoice(AudioMixer mixer, string name, MixerGroup group)
    {
        _mixer = mixer;
        Name = name;
        _group = _mixGroup = group;
        _history = new OutputHistory(mixer.Channels, AudioMixer.OutputHistoryFrames, mixer.FramesMixed);
        for (int i = 0; i < _oneShots.Length; i++) _oneShots[i] = new ClipPlayer();
        _state = new(MixedState(0));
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
            lock (_mixer.ChangeGate)
            {
                if (ReferenceEquals(_clip, value)) return;
                _clip = value;
                long change = Send(MixerCommandKind.Clip, clip: value);
                var pins = _pins.Read().Reset(change);
                Pin(pins with { ClipRate = new(change, value?.SampleRate ?? 0) }, change);
            }
        }
    }

    /// <summary>Whether the main clip starts again at its end. May change while it plays.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            lock (_mixer.ChangeGate)
            {
                _loop = value;
                Send(MixerCommandKind.Loop, flag: value);
            }
        }
    }

    /// <summary>Linear gain of everything the voice plays, 0 or more.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            float volume = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
            lock (_mixer.ChangeGate)
            {
                _volume = volume;
                Send(MixerCommandKind.Volume, value: volume);
            }
        }
    }

    /// <summary>The mixer group the voice's output goes to.</summary>
    public MixerGroup Group
    {
        get => _group;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (_mixer.ChangeGate)
            {
                _group = value;
                Send(MixerCommandKind.Group, group: value);
            }
        }
    }

    /// <summary>The main clip is playing (from <see cref="Play"/> until its end or <see cref="Stop"/>).</summary>
    public bool IsPlaying => View().Playing;

    /// <summary>Anything is sounding: the main clip or a one-shot.</summary>
    public bool IsSounding => View().Sounding;

    /// <summary>
    /// Play position of the main clip in its own samples (frames): exactly as far as the device
    /// has been handed the clip. Wraps when looping; at a non-looping clip's end it stays at the
    /// clip's length until the next <see cref="Play"/> or <see cref="Stop"/>, so it never runs back.
    /// Setting it moves the playing (a seek).
    /// </summary>
    public int TimeSamples
    {
        get => (int)View().Position;
        set
        {
            lock (_mixer.ChangeGate)
            {
                long frame = Math.Max(0, value);
                bool started = View().Playing || frame > 0;
                long change = Send(MixerCommandKind.Seek, frame: frame);
                var pins = _pins.Read() with { Position = new(change, _clip == null ? 0 : Math.Min(frame, _clip.LengthSamples)) };
                if (!started) pins = pins with { StartFrame = new(change, -1), StartTimestamp = new(change, 0) };
                Pin(pins, change);
            }
        }
    }

    /// <summary>The play position in seconds of the main clip (<see cref="TimeSamples"/> / its rate).</summary>
    public double Time => View().Time;

    /// <summary>
    /// When the device block that carried the first sample of the current playing of the main
    /// clip was due (stopwatch ticks, steady between late device requests); 0 until that block
    /// was mixed, and on an output off the stopwatch (latency measurement).
    /// </summary>
    public long StartTimestamp => View().StartTimestamp;

    /// <summary>
    /// Mixer frame that carried the first sample of the current playing of the main clip; -1
    /// until it was mixed. Every voice shares the mixer's frame count, so a moment heard on one
    /// voice (a beat's onset) maps onto this playing's position without any clock in between.
    /// </summary>
    public long StartFrame => View().StartFrame;

    /// <summary>
    /// A live capture: seconds its samples play behind the moment the capture took them (the
    /// capture's own clock mapped onto the output), the game's own part of a microphone's delay.
    /// 0 for other clips and before the capture played.
    /// </summary>
    public double CaptureDelaySeconds => View().CaptureDelaySeconds;

    /// <summary>How the current playing of a live capture kept its distance to the device (empty for other clips).</summary>
    public CaptureKeeping CaptureKeeping => View().Keeping;

    /// <summary>Starts the main clip from its beginning (again, if it plays). No clip: nothing happens.</summary>
    public void Play()
    {
        lock (_mixer.ChangeGate)
        {
            long change = Send(MixerCommandKind.Play);
            var pins = _pins.Read();
            Pin(_clip == null || _clip.IsEmpty ? pins.Reset(change) : pins.Started(change), change);
        }
    }

    /// <summary>Holds the main clip where it is (it falls silent; one-shots play on). Not playing: nothing happens.</summary>
    public void Pause()
    {
        lock (_mixer.ChangeGate)
        {
            bool playing = View().Playing;
            long change = Send(MixerCommandKind.Pause);
            if (playing) Pin(_pins.Read() with { Paused = new(change, true) }, change);
        }
    }

    /// <summary>The main clip is held by <see cref="Pause"/>; it still counts as playing.</summary>
    public bool IsPaused => View().Paused;

    /// <summary>
    /// Goes on with the held main clip from a position (seconds of the clip): its first frame is
    /// in the next mixed block, and <see cref="StartFrame"/> is set so that this position maps onto
    /// that block; until then it is -1. Not playing: nothing happens.
    /// </summary>
    public void Resume(double seconds)
    {
        lock (_mixer.ChangeGate)
        {
            var clip = _clip;
            if (clip == null) return;
            long frame = (long)Math.Round(Math.Max(0, seconds) * clip.SampleRate);
            bool playing = View().Playing;
            long change = Send(MixerCommandKind.Resume, frame: frame);
            if (!playing) return;
            Pin(_pins.Read() with
            {
                Position = new(change, Math.Min(frame, clip.LengthSamples)),
                Paused = new(change, false),
                StartFrame = new(change, -1),
            }, change);
        }
    }

    /// <summary>Plays a clip once on top of whatever the voice plays; it leaves the main clip alone.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || clip.IsEmpty) return;
        float gain = float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 0f;
        lock (_mixer.ChangeGate)
        {
            long change = Send(MixerCommandKind.OneShot, clip: clip, value: gain);
            Pin(_pins.Read() with { ShotsSounding = new(change, true) }, change);
        }
    }

    /// <summary>Stops the main clip and every one-shot; the play position goes back to 0.</summary>
    public void Stop()
    {
        lock (_mixer.ChangeGate)
        {
            long change = Send(MixerCommandKind.Stop);
            Pin(_pins.Read().Reset(change) with { ShotsSounding = new(change, false) }, change);
        }
    }

    /// <summary>
    /// Fills the destination with the voice's latest output samples of one channel, the newest
    /// last (before the voice's group volume and mute, after its own volume). Channels are the
    /// device's; a mono clip sounds on all of them.
    /// </summary>
    public void GetOutputData(Span<float> destination, int channel) => _history.Read(destination, channel);

    /// <summary>
    /// Like <see cref="GetOutputData(Span{float}, int)"/>, but the frames end just before the
    /// mixer frame <paramref name="endFrame"/>, so a measurement can belong to a moment in the
    /// recent past. Frames not mixed yet are not waited for: the read then ends at the newest
    /// frame, and the frame it really ended at is returned.
    /// </summary>
    public long GetOutputData(Span<float> destination, int channel, long endFrame) =>
        _history.ReadEndingAt(destination, channel, endFrame);

    /// <summary>Mixer frame just after the newest output frame kept for measuring.</summary>
    public long OutputEndFrame => _state.Read().OutputEndFrame;

    /// <summary>Takes the voice out of its mixer; it falls silent at the next block.</summary>
    public void Dispose() => _mixer.Remove(this);

    // The audio thread's state with the changes it has not applied yet laid over it.
    private VoiceState View()
    {
        var actual = _state.Read();
        return Volatile.Read(ref _pinnedUpTo) <= actual.Applied ? actual : _pins.Read().Over(actual);
    }

    // Under the change gate; the pins first, so a reader that sees the change finds them.
    private void Pin(in VoicePins pins, long change)
    {
        _pins.Write(pins);
        Volatile.Write(ref _pinnedUpTo, change);
    }

    // Queues a change of this voice; under the change gate.
    private long Send(MixerCommandKind kind, AudioClip? clip = null, MixerGroup? group = null, long frame = 0, float value = 0, bool flag = false) =>
        _mixer.Send(new MixerCommand(0, kind, this, group, clip, null, frame, value, flag));

    /// <summary>The voice begins to be mixed at this mixer frame; audio thread.</summary>
    internal void Join(long mixerFrame) => _history.StartAt(mixerFrame);

    /// <summary>Applies one queued change; audio thread.</summary>
    internal void Apply(in MixerCommand command)
    {
        switch (command.Kind)
        {
            case MixerCommandKind.Clip:
                if (ReferenceEquals(_mixClip, command.Clip)) break;
                _mixClip = command.Clip;
                _main.Reset();
                break;
            case MixerCommandKind.Loop: _mixLoop = command.Flag; break;
            case MixerCommandKind.Volume: _mixVolume = command.Value; break;
            case MixerCommandKind.Group: _mixGroup = command.Group!; break;
            case MixerCommandKind.Play:
                if (_mixClip == null || _mixClip.IsEmpty) _main.Reset();
                else _main.Start(_mixClip, 1f);
                break;
            case MixerCommandKind.Pause: _main.Pause(); break;
            case MixerCommandKind.Resume:
                if (_mixClip != null) _main.ResumeAt(command.Frame);
                break;
            case MixerCommandKind.Seek: _main.Seek(command.Frame); break;
            case MixerCommandKind.OneShot: FreeOneShot().Start(command.Clip!, command.Value); break;
            case MixerCommandKind.Stop:
                _main.Reset();
                foreach (var shot in _oneShots) shot.Reset();
                break;
        }
    }

    /// <summary>A capture playing on this voice sets its distance afresh at its next block; audio thread.</summary>
    internal void Reanchor() => _main.Reanchor();

    /// <summary>Mixes the next block into the device block; audio thread.</summary>
    internal void Mix(Span<float> scratch, Span<float> device, int frames, long blockFrame, long blockTimestamp)
    {
        int channels = _mixer.Channels;
        if (!IsMixSounding())
        {
            _history.WriteSilence(frames);
            return;
        }
        var block = scratch[..(frames * channels)];
        block.Clear();
        int rate = _mixer.SampleRate;
        if (_main.Active && !_main.Paused) _main.MixInto(block, frames, channels, rate, _mixLoop, _mixVolume, blockFrame, blockTimestamp);
        foreach (var shot in _oneShots)
            if (shot.Active) shot.MixInto(block, frames, channels, rate, false, _mixVolume, blockFrame, blockTimestamp);
        _history.Write(block, frames);
        float gain = _mixGroup.EffectiveGain();
        if (gain <= 0f) return;
        for (int i = 0; i < block.Length; i++) device[i] += block[i] * gain;
    }

    /// <summary>
    /// Shows the voice's state to other threads, with every change up to <paramref name="applied"/>
    /// in it; audio thread, after the mixer's clock is out (so no position runs ahead of that clock).
    /// </summary>
    internal void Publish(long applied) => _state.Write(MixedState(applied));

    private VoiceState MixedState(long applied)
    {
        var clip = _mixClip;
        long position = clip == null ? 0 : Math.Min(_main.Index, clip.LengthSamples);
        bool started = _main.Active || _main.Index > 0;
        bool capture = _main.Clip?.Feed != null;
        double rate = _main.Clip?.SampleRate ?? 1;
        var follower = _main.Capture;
        bool shots = false;
        foreach (var shot in _oneShots) shots |= shot.Active;
        return new VoiceState(
            Playing: _main.Active,
            Paused: _main.Paused,
            ShotsSounding: shots,
            Position: position,
            ClipRate: clip?.SampleRate ?? 0,
            StartFrame: started ? _main.StartFrame : -1,
            StartTimestamp: started ? _main.StartTimestamp : 0,
            CaptureDelaySeconds: capture && !double.IsNaN(follower.CaptureDelaySeconds) ? follower.CaptureDelaySeconds : 0,
            Keeping: new CaptureKeeping(follower.Skips, follower.SkippedFrames / rate, follower.Holds, follower.HeldFrames / rate, follower.Underruns),
            OutputEndFrame: _history.EndFrame,
            Applied: applied);
    }

    private bool IsMixSounding()
    {
        if (_main.Active && !_main.Paused) return true;
        foreach (var shot in _oneShots)
            if (shot.Active) return true;
        return false;
    }

    private ClipPlayer FreeOneShot()
    {
        ClipPlayer oldest = _oneShots[0];
        foreach (var shot in _oneShots)
        {
            if (!shot.Active) return shot;
            if (shot.StartFrame >= 0 && (oldest.StartFrame < 0 || shot.StartFrame < oldest.StartFrame)) oldest = shot;
        }
        return oldest;
    }
}
