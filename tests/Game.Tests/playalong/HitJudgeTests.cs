/*
 * Pins down how a beat's position becomes a judgement: which note it belongs to, how the distance
 * rates it, when it is ignored, and how a run's result adds the judgements up. Positions, lengths
 * and windows are in score units, 256 to a quarter. The matching tests fill a BBJudgedNotes and
 * pass it to BBHitJudge.Judge, which returns false for an ignored beat and otherwise hands out the
 * judgement. Rest credit and BBRunResult are tested without a judge.
 */
using Bumbalo.Game.Playalong;
using static Bumbalo.Game.Score.View.BBGuiNote.eHitType;
using eHitType = Bumbalo.Game.Score.View.BBGuiNote.eHitType;

namespace Bumbalo.Game.Tests.Playalong;

public sealed class HitJudgeTests
{
    // Quarters at 1024, 1280 and 1536; a rest at 2048; a note after grace notes at 3072.
    private static BBJudgedNotes Notes()
    {
        // After the key come three flags, invisible, rest and forgiving, then the length in units.
        var aNotes = new BBJudgedNotes();
        aNotes.Add(1024, false, false, false, 256);
        aNotes.Add(1280, false, false, false, 256);
        aNotes.Add(1536, false, false, false, 256);
        aNotes.Add(2048, false, true, false, 512);
        aNotes.Add(3072, false, false, true, 256);
        return aNotes;
    }

    // Medium window M = 75; a beat is judged where it was played, whatever its source.
    [Theory]
    [InlineData(1024, 1024, (int)eExact)]   // on the note
    [InlineData(1061, 1024, (int)eExact)]   // +37: d <= M/2
    [InlineData(1062, 1024, (int)eLate)]    // +38
    [InlineData(987, 1024, (int)eExact)]    // -37
    [InlineData(986, 1024, (int)eEarly)]    // -38
    [InlineData(1098, 1024, (int)eLate)]    // +74: still inside M
    [InlineData(1099, 1024, (int)eMissed)]  // +75: d = M
    [InlineData(949, 1024, (int)eMissed)]   // -75
    [InlineData(2060, 2048, (int)eMissed)]  // a beat into a rest
    [InlineData(3130, 3072, (int)eExact)]   // forgiving note: +58 is still exact
    public void Beat_IsRatedAgainstTheNearestNote(int position, int key, int type)
    {
        var aJudge = new BBHitJudge();
        aJudge.SetDifficulty(1);

        // Judge returns true for a missed beat too, as it still belongs to a note. The difference
        // is signed, negative for early: 986 against 1024 gives -38.
        Assert.True(aJudge.Judge(Notes(), position, out var aJudgement));
        Assert.Equal(key, aJudgement.itsKey);
        Assert.Equal((eHitType)type, aJudgement.itsType);
        Assert.Equal(position - key, aJudgement.itsDiff);
    }

    [Theory]
    [InlineData(1024 - 375, false)]  // d = 5 M: too far
    [InlineData(3072 + 80, false)]   // forgiving note outside M: an extra hit is not punished
    [InlineData(6000, false)]        // 2048 units or more from every note
    [InlineData(1024 - 374, true)]   // d = 5 M - 1: missed
    public void FarBeats_AreIgnoredOrMissed(int position, bool judged)
    {
        var aJudge = new BBHitJudge();
        aJudge.SetDifficulty(1);

        // From M up to 5 M an ordinary note is missed; from 5 M on the beat is ignored. A
        // forgiving note has no missed zone: 80 units off it is already ignored, where 75 off an
        // ordinary note is missed.
        Assert.Equal(judged, aJudge.Judge(Notes(), position, out var aJudgement));
        if (judged) Assert.Equal(eMissed, aJudgement.itsType);
    }

    [Theory]
    [InlineData(1056, 1024)]  // exactly at the midpoint: the earlier note
    [InlineData(1057, 1088)]  // one unit after it: the later note
    public void BeatBetweenTwoNotes_BelongsToTheNearer_TheEarlierOnATie(int matched, int key)
    {
        var aNotes = new BBJudgedNotes();
        aNotes.Add(1024, false, false, false, 64);
        aNotes.Add(1088, false, false, false, 64);

        // 1056 is 32 units from both notes; 1057 is 33 from the first and 31 from the second.
        Assert.True(new BBHitJudge().Judge(aNotes, matched, out var aJudgement));
        Assert.Equal(key, aJudgement.itsKey);
    }

    [Fact]
    public void InvisibleNotes_AreNeverMatched()
    {
        var aNotes = new BBJudgedNotes();
        aNotes.Add(1000, true, false, false, 256);
        aNotes.Add(1300, false, false, false, 256);
        var aJudge = new BBHitJudge();

        // The beat lies exactly on the hidden note yet goes to the one 300 units later. No
        // difficulty is set, so the window is the starting 128 and 300 is still below 5 M = 640;
        // with the window of 45 the limit would be 225 and the beat ignored.
        Assert.True(aJudge.Judge(aNotes, 1000, out var aJudgement));
        Assert.Equal(1300, aJudgement.itsKey);
        Assert.Equal(1, aNotes.GetVisibleCount());
    }

    [Theory]
    [InlineData(0, 100)]
    [InlineData(1, 75)]
    [InlineData(2, 45)]
    [InlineData(3, 128)]
    [InlineData(-1, 128)]
    public void Difficulty_SetsTheWindow_OtherValuesKeepIt(int difficulty, int window)
    {
        var aJudge = new BBHitJudge();
        aJudge.SetDifficulty(difficulty);
        Assert.Equal(window, aJudge.itsMaxAllowedMissDistance);

        // Going through 45 first tells keeping the window from resetting it: an unknown value must
        // leave 45 here, not return to the starting 128.
        aJudge.SetDifficulty(2);
        aJudge.SetDifficulty(difficulty);
        Assert.Equal(difficulty is >= 0 and <= 2 ? window : 45, aJudge.itsMaxAllowedMissDistance);
    }

    [Theory]
    [InlineData(2048 + 384, false)]  // exactly three quarters of 512
    [InlineData(2048 + 385, true)]
    [InlineData(2048, false)]
    public void Rest_IsCreditedOnceMoreThanThreeQuartersPassed(int position, bool credited) =>
        Assert.Equal(credited, BBHitJudge.IsRestCredited(position, 2048, 512));

    [Fact]
    public void Result_KeepsTheFirstJudgementOfAKey_AndRaisesNearlyCompleteToOne()
    {
        var aResult = new BBRunResult();

        Assert.True(aResult.Record(1024, eMissed));
        // A key counts once: the later exact hit is refused, so the score stays at 0 for the miss
        // plus 0.5 for the late beat, and progress over two notes is 0.25.
        Assert.False(aResult.Record(1024, eExact));
        Assert.True(aResult.Record(1280, eLate));
        Assert.Equal(0.5f, aResult.itsScore);
        Assert.Equal(eMissed, aResult.itsHits[1024]);
        Assert.Equal(0.25f, aResult.GetProgress(2));

        var aNearlyAll = new BBRunResult();
        for (int aKey = 0; aKey < 199; aKey++) aNearlyAll.Record(aKey, eExact);
        // One early beat among 200 leaves the run just short of full marks, which progress still
        // reports as 1.
        aNearlyAll.Record(199, eEarly);
        Assert.Equal(1f, aNearlyAll.GetProgress(200));
        // Without notes progress is 0, not the NaN that 0 / 0 would give.
        Assert.Equal(0f, new BBRunResult().GetProgress(0));
    }
}
