using Bumbalo.Engine.Audio.Clips;
using musicxml;

namespace Bumbalo.Game.Catalogue;

/// <summary>What a task made from one of the child's own rhythm files brings in place of the
/// catalogue's score and recording.</summary>
public interface IBBOwnRhythm
{
    bool IsPlayable();

    /// <summary>The file the rhythm was read from.</summary>
    string GetPath();

    /// <summary>The title the file gives, shown in place of a catalogue task's name.</summary>
    string GetTitle();

    /// <summary>"file: message", as the game and the commands show it.</summary>
    string Describe();

    /// <summary>The score as it was when the stage was listed; null when it cannot be read.</summary>
    scorepartwise? ReadScore();

    /// <summary>The rendered backing track once it is there; null before (the rhythm plays to the metronome).</summary>
    AudioClip? LoadTrack();
}
