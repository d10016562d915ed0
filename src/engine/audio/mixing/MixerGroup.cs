namespace Bumbalo.Engine.Audio.Mixing;

/// <summary>
/// A group of voices with a common volume and mute, under a parent group (the master group has
/// none). Muting only silences what reaches the device: the voices are still measured.
/// </summary>
public sealed class MixerGroup
{
    private readonly object _gate;
    // Changed under the mixer's lock, read without it.
    private volatile float _volume = 1f;
    private volatile bool _mute;

    internal MixerGroup(string name, MixerGroup? parent, object gate)
    {
        Name = name;
        Parent = parent;
        _gate = gate;
    }

    public string Name { get; }

    public MixerGroup? Parent { get; }

    /// <summary>Linear gain, 0 or more (1 = unchanged).</summary>
    public float Volume
    {
        get => _volume;
        set { lock (_gate) _volume = float.IsFinite(value) ? Math.Max(0f, value) : 0f; }
    }

    public bool Mute
    {
        get => _mute;
        set { lock (_gate) _mute = value; }
    }

    /// <summary>The gain with every parent's volume and mute applied; called under the mixer's lock.</summary>
    internal float EffectiveGainLocked()
    {
        float gain = 1f;
        for (var group = this; group != null; group = group.Parent)
        {
            if (group._mute) return 0f;
            gain *= group._volume;
        }
        return gain;
    }

    public override string ToString() => Parent == null ? Name : $"{Parent}/{Name}";
}
