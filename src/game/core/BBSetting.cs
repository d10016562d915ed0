namespace Bumbalo.Game.Core;

/// <summary>The persistent settings; each is stored under exactly its name. 7 is unassigned.</summary>
public enum BBSetting
{
    Language = 0,
    Difficulty = 1,
    Background = 2,
    SFX = 3,
    Metronom = 4,
    InputOffset = 5,
    OutputOffset = 6,
    CurrentAnimal = 8,
    Input = 9,
    Calibration = 10,
    /// <summary>On/off, off by default: the child listens through headphones, so the microphone never hears the game.</summary>
    Headphones = 11,
    /// <summary>The microphone's sensitivity changed (stored per capture device, see BBInputGain).</summary>
    InputGain = 12,
    /// <summary>Seconds; how late a drum kit's stroke arrives (MIDI), measured or set apart from the microphone's.</summary>
    MidiOffset = 13,
    /// <summary>Text: the MIDI notes that count as beats, e.g. "38,40" for the snare only; empty: every note.</summary>
    MidiNotes = 14,
}
