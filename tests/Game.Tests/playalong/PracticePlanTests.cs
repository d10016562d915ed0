/*
 * Checks the arithmetic of practice runs without sound or screen: score units to seconds and back,
 * the layout of a loop, and the rules for tempo, pass score and loop selection. A BBTrackPlan is a
 * line of pieces, each with a score range, a tempo and a start. BBPracticeLoop appends a pass when
 * the planned end is near, at the tempo its BBTempoTrainer has reached, so PassEnded must come
 * before Extend if a result is to affect the next pass.
 */
using Bumbalo.Game.Playalong;

namespace Bumbalo.Game.Tests.Playalong;

/// <summary>The layout of a practice run: a slower whole piece, a loop with its count-in, passes at changing tempos.</summary>
public sealed class PracticePlanTests
{
    /// <summary>
    /// Seconds per score unit at 70 BPM with 256 units to the quarter, about 3.35 ms.
    /// </summary>
    private const double Unit = 60.0 / (70 * 256);

    [Theory]
    [InlineData(0.5)]
    [InlineData(0.7)]
    [InlineData(0.85)]
    public void AWholePieceSlower_LastsLongerBy1OverTheTempo_AndMapsBothWays(double theTempo)
    {
        var plan = BBTrackPlan.Whole(8192, Unit, theTempo);

        Assert.Equal(8192 * Unit / theTempo, plan.EndSeconds, 9);
        foreach (int units in new[] { 0, 1000, 4096, 8191 })
        {
            double seconds = units * Unit / theTempo;
            Assert.Equal(seconds, plan.SecondsAt(units), 9);
            Assert.Equal(units, plan.UnitsAt(seconds), 6);
            // Half a unit further on still gives the same whole unit: the fraction is dropped, so
            // 8191.5 is 8191.
            Assert.Equal(units, plan.ScoreUnitsAt(units + 0.5, out _));
        }
        Assert.Equal(1000 * Unit / theTempo, plan.MillisecondsPerUnitAt(100), 9);
        Assert.Equal(0, plan.UnitsAt(-0.3));
    }

    [Fact]
    public void ALoop_HasItsCountInOnce_ThenPassesThatUnrollOneAfterTheOther_EachAtItsTempo()
    {
        var trainer = new BBTempoTrainer(70, 1);
        // The count-in takes 2048 units and each pass the 2048 from 3072 to 5120, so passes start
        // at 2048, 4096 and 6144 on the unrolled line.
        var loop = new BBPracticeLoop(Unit, 2048, 3072, 5120, 70, trainer);
        Assert.Equal([(0, 2048, -1), (3072, 5120, 0)], Pieces(loop.itsPlan).Select(p => (p.itsScoreFrom, p.itsScoreTo, p.itsPass)));

        // Not yet near the end of the planned passes: nothing is added.
        Assert.False(loop.Extend(loop.itsPlan.EndSeconds - 1));
        // The clean result lifts the trainer from 70 to 75 before pass 1 is planned; pass 0 keeps
        // its 0.7. The second Extend below is measured against the end that the first one moved.
        loop.PassEnded(new BBPassResult { itsVisibleNotes = 8, itsHitNotes = 8 });
        Assert.True(loop.Extend(loop.itsPlan.EndSeconds - 0.1));
        Assert.True(loop.Extend(loop.itsPlan.EndSeconds));

        var pieces = Pieces(loop.itsPlan);
        Assert.Equal([-1, 0, 1, 2], pieces.Select(p => p.itsPass));
        Assert.Single(pieces, p => p.itsPass == BBTrackPlan.itsCountInPass);
        Assert.Equal([0.7, 0.7, 0.75, 0.75], pieces.Select(p => p.itsTempo));
        // Pass 2 lies after pass 1 on the line and plays the same measures of the score.
        Assert.Equal([0, 2048, 4096, 6144], pieces.Select(p => p.itsUnrolledStart));
        Assert.Equal(3072 + 100, loop.itsPlan.ScoreUnitsAt(4096 + 100.5, out int index));
        Assert.Equal(2, index);
        // The change of tempo takes effect at the start of its pass, not before.
        double passTwo = pieces[2].itsStartSeconds;
        Assert.Equal((2048 + 2048) * Unit / 0.7, passTwo, 9);
        // 10 ms at 0.75 speed cover 7.5 ms of score, about 2.24 units.
        Assert.Equal(4096 + 10 * 0.75 / Unit / 1000, loop.itsPlan.UnitsAt(passTwo + 0.010), 6);
        Assert.Equal(1000 * Unit / 0.75, loop.itsPlan.MillisecondsPerUnitAt(5000), 9);
    }

    [Fact]
    public void EmptyPiecesAndTempos_AreRefused()
    {
        var plan = new BBTrackPlan(Unit);
        Assert.False(plan.Add(100, 100, 1, 0));
        Assert.False(plan.Add(100, 200, 0, 0));
        Assert.False(plan.Add(100, 200, double.NaN, 0));
        Assert.Equal(0, plan.Count);
        Assert.Equal(0, plan.UnitsAt(5));
    }

    private static List<BBTrackPlan.Piece> Pieces(BBTrackPlan thePlan) => Enumerable.Range(0, thePlan.Count).Select(i => thePlan[i]).ToList();

    // Clean (c), poor (p) or middling (m) passes, and the tempo after each.
    [Theory]
    [InlineData(70, 2, "c c c c", "70 75 75 80")]
    [InlineData(90, 2, "c c c c c c", "90 95 95 100 100 100")]
    [InlineData(70, 2, "c m c c", "70 70 70 75")]
    [InlineData(70, 2, "p p p p", "70 65 65 60")]
    [InlineData(55, 2, "p p p p", "55 50 50 50")]
    [InlineData(70, 2, "p m p c p", "70 70 70 70 70")]
    [InlineData(70, 1, "c c p p c", "75 80 80 75 80")]
    [InlineData(70, 3, "c c c c c c", "70 70 75 75 75 80")]
    public void TheTrainer_RaisesAfterNCleanPasses_AndLowersAfterTwoPoorOnes(int theStart, int theNeeded, string thePasses, string theTempos)
    {
        // A change of tempo or a middling pass restarts the count: with two needed, "c m c c"
        // stays at 70 until the fourth pass gives 75. Two poor passes in a row lower the tempo by
        // 5 whatever theNeeded is.
        var trainer = new BBTempoTrainer(theStart, theNeeded);
        // The query is lazy and PassEnded changes the trainer, so tempos may be enumerated just
        // once, as Join does.
        var tempos = thePasses.Split(' ').Select(p => trainer.PassEnded(p == "c", p == "p"));
        Assert.Equal(theTempos, string.Join(' ', tempos));
    }

    /// <summary>
    /// The percentage is brought into 50 to 100 before the steps of 5 are taken: 140 with -2
    /// becomes 100, then 90.
    /// </summary>
    [Theory]
    [InlineData(100, -1, 95)]
    [InlineData(50, -1, 50)]
    [InlineData(100, 1, 100)]
    [InlineData(72, 0, 70)]
    [InlineData(30, 0, 50)]
    [InlineData(140, -2, 90)]
    public void Tempos_StayOnTheStepsBetweenHalfAndFullSpeed(int thePercent, int theSteps, int theExpected) =>
        Assert.Equal(theExpected, BBTempo.Step(thePercent, theSteps));

    [Fact]
    public void APassResult_IsCleanOnlyWithEveryNoteHit_AndPoorBelowHalf()
    {
        var pass = new BBPassResult { itsVisibleNotes = 4 };
        foreach (var type in new[] { Bumbalo.Game.Score.View.BBGuiNote.eHitType.eExact, Bumbalo.Game.Score.View.BBGuiNote.eHitType.eLate, Bumbalo.Game.Score.View.BBGuiNote.eHitType.eEarly })
            pass.Count(type);
        // An exact hit counts 1 and a late or early one 0.5, so three hits give 2 of 4, or 50.
        // Clean goes by notes hit, not by score: the fourth hit makes the pass clean at 75.
        Assert.Equal((50, false, false), (pass.GetScore(), pass.IsClean(), pass.IsPoor()));
        pass.Count(Bumbalo.Game.Score.View.BBGuiNote.eHitType.eExact);
        Assert.Equal((75, true, false), (pass.GetScore(), pass.IsClean(), pass.IsPoor()));
        Assert.True(new BBPassResult { itsVisibleNotes = 4, itsHitNotes = 1 }.IsPoor());
    }

    // Taps on measure numbers and the loop after each ("-" none).
    [Theory]
    [InlineData("3", "3-3")]
    [InlineData("3 5", "3-5")]
    [InlineData("5 3", "3-5")]
    [InlineData("3 3", "-")]
    [InlineData("3 5 4", "-")]
    [InlineData("3 5 7", "7-7")]
    [InlineData("3 5 7 2", "2-7")]
    [InlineData("0", "-")]
    public void TapsOnMeasureNumbers_ChooseTheLoop(string theTaps, string theLoop)
    {
        // A tap inside the chosen range clears it, while one outside a finished pair starts a new
        // single measure: after 3 and 5, a 4 leaves nothing and a 7 gives 7-7. Measure 0 can't be
        // chosen.
        var selection = new BBLoopSelection();
        foreach (string tap in theTaps.Split(' ')) selection.Tap(int.Parse(tap));
        Assert.Equal(theLoop, selection.IsSet() ? selection.itsFirst + "-" + selection.itsLast : "-");
    }
}
