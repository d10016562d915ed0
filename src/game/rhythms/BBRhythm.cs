using musicxml;

namespace Bumbalo.Game.Rhythms;

/// <summary>An own-rhythm file read for play: its score in the game's conventions (as text and as
/// the model), tempo, title, content hash and the notes on what was left out; or the one message
/// that says why it cannot be played.</summary>
public sealed class BBRhythm
{
    public const int itsCountInMeasures = 1;
    public const int itsMeasuresPerLine = 2;

    public string itsPath = "";
    public string itsHash = "";
    public string itsTitle = "";
    public int itsBPM = BBRhythmTempo.itsDefaultBPM;
    public string itsScoreText = "";
    public scorepartwise? itsScore;
    public double itsLength;
    public readonly List<string> itsNotes = new();

    /// <summary>Why the file cannot be played, with the measure where that is known; null when it can.</summary>
    public string? itsError;

    public bool IsPlayable() => itsError == null && itsScore != null;

    /// <summary>"file: message", as the game and the commands show it.</summary>
    public string Describe() => Path.GetFileName(itsPath) + ": " + (itsError ?? "plays at " + itsBPM + " BPM");
}
