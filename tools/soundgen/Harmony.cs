namespace Bumbalo.Tools.SoundGen;

/// <summary>The chords the accompaniments walk through: C, A minor, F, G, as MIDI notes.</summary>
public static class Harmony
{
    public readonly record struct Chord(int Bass, int[] Pad);

    public static readonly Chord[] itsProgression =
    [
        new(48, [60, 64, 67]),
        new(45, [57, 60, 64]),
        new(41, [57, 60, 65]),
        new(43, [55, 59, 62]),
    ];

    public static Chord Tonic => itsProgression[0];

    public static Chord At(int theIndex) => itsProgression[theIndex % itsProgression.Length];
}
