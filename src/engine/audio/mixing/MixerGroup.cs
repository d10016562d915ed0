namespace Bumbalo.Engine.Audio.Mixing;

/// <summary>
/// A group of voices with a common volume and mute, under a parent group (the master group has
/// none). Muting only silences what reaches the device: the voices are still measured. Changes
/// reach the audio thread through the mixer's queue, at its next block.
/// </summary>
public sealed class MixerGroup
{
    private readonly AudioMixer _mixer;
    // As the game set them: changed under the mixer's change gate, read without it.
    private volatile float _volume = 1f;
    private volatile bool _mute;
    // The audio thread's own.
    private float _mixVolume = 1f;
    private bool _mixMute;

    internal MixerGroup(string name, MixerGroup? parent, AudioMixer mixer)
    {
        Name = name;
        Parent = parent;
        _mixer = mixer;
    }

    public string Name { get; }

    public MixerGroup? Parent { get; }

    /// <summary>Linear gain, 0 or more (1 = unchanged).</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            float volume = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
            lock (_mixer.ChangeGate)
            {
                _volume = volume;
                _mixer.Send(new MixerCommand(0, MixerCommandKind.GroupVolume, Group: this, Value: volume));
            }
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            lock (_mixer.ChangeGate)
            {
                _mute = value;
                _mixer.Send(new MixerCommand(0, MixerCommandKind.GroupMute, Group: this, Flag: value));
            }
        }
    }

    /// <summary>Applies a queued change of volume or mute; audio thread.</summary>
    internal void Apply(in MixerCommand command)
    {
        if (command.Kind == MixerCommandKind.GroupVolume) _mixVolume = command.Value;
        else _mixMute = command.Flag;
    }

    /// <summary>The gain with every parent's volume and mute applied; audio thread.</summary>
    internal float EffectiveGain()
    {
        float gain = 1f;
        for (var group = this; group != null; group = group.Parent)
        {
            if (group._mixMute) return 0f;
            gain *= group._mixVolume;
        }
        return gain;
    }

    public override string ToString() => Parent == null ? Name : $"{Parent}/{Name}";
}
