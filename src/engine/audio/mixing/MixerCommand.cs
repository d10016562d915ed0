using Bumbalo.Engine.Audio.Clips;

namespace Bumbalo.Engine.Audio.Mixing;

/// <summary>What a change to the mixer asks of the audio thread.</summary>
internal enum MixerCommandKind
{
    // The mixer's own: its voices (the full list to mix from now on), captures set afresh.
    Voices,
    ReanchorCaptures,
    // A group's.
    GroupVolume,
    GroupMute,
    // A voice's.
    Clip,
    Loop,
    Volume,
    Group,
    Play,
    Pause,
    Resume,
    Seek,
    OneShot,
    Stop,
}

/// <summary>
/// One change to the mixer, numbered in the order it was made; the audio thread applies it at
/// the start of its next block. Which fields count depends on the kind.
/// </summary>
internal readonly record struct MixerCommand(
    long Number,
    MixerCommandKind Kind,
    AudioVoice? Voice = null,
    MixerGroup? Group = null,
    AudioClip? Clip = null,
    AudioVoice[]? Voices = null,
    long Frame = 0,
    float Value = 0,
    bool Flag = false);
