namespace Bumbalo.Engine.Midi;

/// <summary>Why there is no MIDI to use.</summary>
public enum MidiProblem
{
    None,
    /// <summary>The RtMidi library is not installed.</summary>
    NoLibrary,
    /// <summary>Neither the ALSA sequencer nor a JACK server answers.</summary>
    NoSystem,
}
