namespace Bumbalo.Engine.Midi;

/// <summary>
/// One Note On with a velocity above 0: a pad or drum was struck. <see cref="Time"/> is the
/// moment the message arrived, in seconds on the clock the input was given (read on the MIDI
/// thread, never when the game got round to it).
/// </summary>
public readonly record struct MidiStroke(double Time, byte Note, byte Velocity, byte Channel);
