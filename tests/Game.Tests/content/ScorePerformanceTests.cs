using Bumbalo.Game.Score.Model.Reader;
using Bumbalo.Tools.ScoreGen;
using Bumbalo.Tools.SoundGen;

namespace Bumbalo.Tools.SoundGen.Tests;

/// <summary>
/// What the backing-track drummer plays from a score is what the game judges: held notes, repeats,
/// Fine and grace notes as the timeline has them, loudness from dynamics and hairpins.
/// </summary>
public sealed class ScorePerformanceTests
{
    private static ScorePerformance Perform(string theMeasures, int theCountIn = 0, int theBPM = 60)
    {
        var aSource = RhythmParser.Parse("time: 4/4\n" + theMeasures, "test.score");
        var aScore = BBScoreReader.Read(MusicXmlWriter.Write(aSource), "test.musicxml");
        Assert.NotNull(aScore);
        var aPerformance = ScorePerformance.Create(aScore, theCountIn, theBPM, out string aError);
        Assert.True(aPerformance != null, aError);
        return aPerformance;
    }

    public static TheoryData<string, int[]> StrokePositions() => new()
    {
        // The note after a tie is held, not struck.
        { "| q~ q q q |", [0, 512, 768] },
        { "|: h h | w :|", [0, 512, 1024, 2048, 2560, 3072] },
        { "| q q h | % |", [0, 256, 512, 1024, 1280, 1536] },
        { "| rq q rh |", [256] },
        // D.C. al Fine: back to the start, the end at the Fine measure.
        { "| q q fine h || w dcalfine |.", [0, 256, 512, 1024, 2048, 2304, 2560] },
    };

    [Theory]
    [MemberData(nameof(StrokePositions))]
    public void Strokes_FallWhereTheGameJudgesNotes(string theMeasures, int[] thePositions)
    {
        var aPerformance = Perform(theMeasures);
        Assert.Equal(thePositions, aPerformance.Strokes.Select(s => s.Position).ToArray());
    }

    [Fact]
    public void CountIn_ComesFirstAndTheLengthIsTheGamesL()
    {
        var aPerformance = Perform("| q q q q | h h |", theCountIn: 1, theBPM: 120);
        Assert.Equal(1024, aPerformance.Strokes[0].Position);
        Assert.True(aPerformance.Measures[0].IsCountIn);
        // 12 quarters at 120 BPM plus the lead-in.
        Assert.Equal(7.0, aPerformance.Length, 6);
    }

    [Fact]
    public void GraceNotesAndAccents_AreCarriedToTheirStroke()
    {
        var aStrokes = Perform("| g q q> g g q q |").Strokes;
        Assert.Equal([1, 0, 2, 0], aStrokes.Select(s => s.Graces).ToArray());
        Assert.Equal([false, true, false, false], aStrokes.Select(s => s.Accent).ToArray());
    }

    [Fact]
    public void Crescendo_GlidesFromPianoToTheForteAfterIt()
    {
        var aLevels = Perform("| p cresc q q q q | q q q q stop | f q q h |").Strokes.Select(s => s.Level).ToArray();
        Assert.Equal(DynamicsCurve.LevelOf(musicxml.eDynamicsKind.eP), aLevels[0]);
        for (int i = 1; i < 8; i++) Assert.True(aLevels[i] > aLevels[i - 1], $"stroke {i} is not louder than the one before");
        Assert.Equal(DynamicsCurve.LevelOf(musicxml.eDynamicsKind.eF), aLevels[8]);
    }

    [Fact]
    public void Decrescendo_WithoutALaterMark_EndsAStepSofter()
    {
        var aLevels = Perform("| f dim q q q q | q q q q stop | q q h |").Strokes.Select(s => s.Level).ToArray();
        Assert.True(aLevels[7] < aLevels[0]);
        Assert.Equal(aLevels[8], aLevels[^1]);
        Assert.True(aLevels[8] < 1f);
    }
}
