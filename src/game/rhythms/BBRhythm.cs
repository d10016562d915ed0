using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Score.Model.Reader;
using musicxml;
using ORC;

namespace Bumbalo.Game.Rhythms;

/// <summary>An own-rhythm file read for play: its score in the game's conventions (as text and as
/// the model), tempo, title, content hash and the notes on what was left out; or the one message
/// that says why it cannot be played.</summary>
public sealed class BBRhythm : IBBOwnRhythm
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

    public string GetPath() => itsPath;

    public string GetTitle() => itsTitle;

    /// <summary>"file: message", as the game and the commands show it.</summary>
    public string Describe() => Path.GetFileName(itsPath) + ": " + (itsError ?? "plays at " + itsBPM + " BPM");

    // Read again from the text kept when the stage was listed, so it always belongs to the progress key's hash.
    public scorepartwise? ReadScore() => IsPlayable() ? BBScoreReader.Read(itsScoreText, itsPath) : null;

    public AudioClip? LoadTrack() => ORCAccessor.GetObject<BBRhythms>()?.LoadTrack(this);

    /// <summary>The play-along task of this rhythm: played to the metronome with one count-in measure,
    /// its score kept under the hash of the file's content (a renamed file keeps its stars).</summary>
    public BBTask ToTask(BBStage theStage, string theTaskNumber) =>
        new(theStage, "", BBTask.itsKindExercise, "", "", itsPath, "", theTaskNumber, itsMeasuresPerLine, itsCountInMeasures,
            itsBPM, "", "", false, BBTask.itsRhythmKeyPrefix + itsHash, this);
}
