/*
 * Plays teachers' own rhythm files through the play-along rig from import to final score. The main
 * test writes a melody, imports it, renders a click for each expected stroke into a WAV file and
 * gives that file to the rig as its microphone, so the judged beats can be compared with the
 * strokes they came from. The other tests cover a file that the import refuses and the sample
 * rhythm shipped with the game.
 */
using Bumbalo.Game.Core;
using Bumbalo.Game.Rhythms;
using Bumbalo.Game.Tests.Content;
using Bumbalo.Game.Tests.Support;
using Bumbalo.Tools.SoundGen;
using static Bumbalo.Game.Tests.Rhythms.RhythmXml;
using eHitType = Bumbalo.Game.Score.View.BBGuiNote.eHitType;

namespace Bumbalo.Game.Tests.Rhythms;

/// <summary>Own rhythms played as play-rhythm plays them: to the metronome, one count-in measure.</summary>
public sealed class PlayRhythmTests : IDisposable
{
    private readonly string itsFolder = Directory.CreateTempSubdirectory("bumbalo-play-rhythm-").FullName;

    /// <summary>
    /// Each rig is a using variable of its test, so it has been disposed by the time its input
    /// files are deleted here.
    /// </summary>
    public void Dispose() => Directory.Delete(itsFolder, recursive: true);

    /// <summary>A pitched 3/4 melody at 100 BPM, drummed exactly on its notes by a file microphone.</summary>
    [Fact]
    public void PerfectPerformance_OfAnOwnRhythm_IsJudgedAllExact()
    {
        // With divisions of 2, a 3/4 measure lasts 6. The first holds 2+1+1+2, the second 1+1+2+2
        // with a rest in third place, and the last one note of 6. That makes 4+3+1 = 8 notes to
        // strike, the count checked at the end.
        string aFile = Path.Combine(itsFolder, "melody.musicxml");
        File.WriteAllText(aFile, RhythmXml.Score(("Recorder", false,
            Measure(1, Attributes(2, 3, 4, false) + Tempo(100) + Pitched("G", 4, 2, "quarter") + Pitched("A", 4, 1, "eighth") + Pitched("B", 4, 1, "eighth") + Pitched("C", 5, 2, "quarter"))
            + Measure(2, Pitched("D", 5, 1, "eighth") + Pitched("E", 5, 1, "eighth") + Rest(2, "quarter") + Pitched("D", 5, 2, "quarter"))
            + Measure(3, Pitched("C", 5, 6, "half")))));
        var aRhythm = BBRhythmImport.Import(aFile);
        Assert.True(aRhythm.IsPlayable(), aRhythm.itsError);
        // The count-in must be the one the game plays, because it shifts every stroke position by
        // its length. On failure the result is null and the error says why.
        var aPerformance = ScorePerformance.Create(aRhythm.itsScore!, BBRhythm.itsCountInMeasures, aRhythm.itsBPM, out string aError)!;
        Assert.True(aPerformance != null, aError);
        // The strokes below are all placed one second late, so the mix is one second longer to
        // hold the last of them.
        var aMix = new Mix(aPerformance.Length + 1);
        foreach (var aStroke in aPerformance.Strokes) aMix.Add(DrumKit.WoodBlock(1500, 0.012), 1.0 + aPerformance.SecondsAt(aStroke.Position), 0.7f);
        string aWav = Path.Combine(itsFolder, "perfect.wav");
        File.WriteAllBytes(aWav, WavWriter.Encode(aMix));

        using var aRig = new PlayAlongRig(0, "1", aWav, theRhythmFile: aFile);
        BBGlobals.SetSetting(BBSetting.Headphones, true);
        // The headphones setting has to be in place before the run starts, and the metronome is
        // checked while the run is still going.
        aRig.StepUntilRunning();
        Assert.True(aRig.Player.itsIsUsingMetronom);
        aRig.StepUntilEnd();

        var aBeats = aRig.Runtime.GetResult().itsTimingErrors;
        Assert.Equal(8, aPerformance.Strokes.Count);
        // Comparing the whole sequences also catches a missed, an extra or a reordered beat, which
        // the check for exact hits alone would let through.
        Assert.Equal(aPerformance.Strokes.Select(aStroke => aStroke.Position), aBeats.Select(aBeat => aBeat.itsKey));
        Assert.All(aBeats, aBeat => Assert.Equal(eHitType.eExact, aBeat.itsType));
        Assert.Equal(100, aRig.Screen.GetTask()!.GetProgressRuntimeScore());
        Assert.Contains(aRig.Lines, aLine => aLine.StartsWith("playing melody.musicxml at 100 BPM to the metronome", StringComparison.Ordinal));
    }

    [Fact]
    public void FileThatCannotBePlayed_EndsTheRunWithItsReason()
    {
        string aFile = Path.Combine(itsFolder, "broken.musicxml");
        // Measure 2 has two of its four quarters, between two complete measures, so the message
        // has to name the right one.
        File.WriteAllText(aFile, Drums(Measure(1, Attributes(1, 4, 4) + Repeat(4, Stroke(1, "quarter"))) + Measure(2, Repeat(2, Stroke(1, "quarter")))
            + Measure(3, Repeat(4, Stroke(1, "quarter")))));

        using var aRig = new PlayAlongRig(0, "1", theRhythmFile: aFile);
        aRig.StepUntilEnd();

        Assert.Equal(Bumbalo.Game.Playalong.BBPlayTaskStarter.eState.eFailed, aRig.Starter.itsState);
        // Single demands that the reason is the only line the run prints.
        Assert.Contains("play-rhythm: broken.musicxml: measure 2 holds 2 quarter notes", Assert.Single(aRig.Lines), StringComparison.Ordinal);
    }

    [Fact]
    public void TheTeachersSample_IsPlayable()
    {
        
        var aRhythm = BBRhythmImport.Import(Path.Combine(ShippedContent.Root, "rhythms", "first-rhythm.musicxml"));

        Assert.True(aRhythm.IsPlayable(), aRhythm.itsError);
        Assert.Equal(90, aRhythm.itsBPM);
        // The import adds a note when it falls back to the default tempo, so an empty list means
        // that the 90 BPM come from the file itself.
        Assert.Empty(aRhythm.itsNotes);
    }
}
