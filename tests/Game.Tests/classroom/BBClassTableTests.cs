using Bumbalo.Game.Classroom;

namespace Bumbalo.Game.Tests.Classroom;

public class BBClassTableTests
{
    private static readonly DateTime itsMorning = new(2027, 1, 4, 8, 0, 0, DateTimeKind.Utc);

    private static BBClassRun Run(string theTask, int theMinute, int theScore, float theMean = 12f) =>
        new(theTask, itsMorning.AddMinutes(theMinute), theScore, theMean, 20f);

    private static BBPupilProgress Progress(string theName, params BBClassRun[] theRuns) => new()
    {
        itsPupilId = "",
        itsName = theName,
        itsAnimal = 2,
        itsCurrentTask = "1-2",
        itsPracticeDay = "2027-01-04",
        itsPracticeSecondsToday = 60,
        itsBestScores = theRuns.GroupBy(theRun => theRun.itsTaskId).ToDictionary(theGroup => theGroup.Key, theGroup => theGroup.Max(theRun => theRun.itsScore)),
        itsRuns = theRuns,
    };

    /// <summary>A lesson of one pupil: connect, two runs, a task change, a tick, a reconnect with everything, one more run.</summary>
    private static List<BBClassMessage> Lesson(BBPupilMessages thePupil)
    {
        BBClassRun aFirst = Run("1-1", 1, 40), aSecond = Run("1-1", 3, 75), aThird = Run("1-2", 9, 90, -8f);
        return
        [
            thePupil.Whole(Progress("Mia")),
            thePupil.Run(aFirst),
            thePupil.Run(aSecond),
            thePupil.Task("1-3"),
            thePupil.Tick("2027-01-04", 300),
            thePupil.Whole(Progress("Mia", aFirst, aSecond) with { itsCurrentTask = "1-2", itsPracticeSecondsToday = 320 }),
            thePupil.Run(aThird),
        ];
    }

    private static string Describe(BBClassRow theRow) =>
        $"{theRow.itsName}/{theRow.itsAnimal} on {theRow.itsCurrentTask}, {theRow.itsPracticeSecondsToday}s {theRow.itsPracticeDay}, last {theRow.LastMeanMs}, left {theRow.itsLeft}: "
        + string.Join(" ", theRow.itsBestScores.OrderBy(thePair => thePair.Key).Select(thePair => $"{thePair.Key}={thePair.Value}"))
        + " | " + string.Join(" ", theRow.itsRuns.Select(theRun => $"{theRun.itsTaskId}@{theRun.itsWhenUtc:HH:mm}={theRun.itsScore}"));

    private const string itsExpected = "Mia/2 on 1-2, 320s 2027-01-04, last -8, left False: 1-1=75 1-2=90 | 1-1@08:01=40 1-1@08:03=75 1-2@08:09=90";

    [Fact]
    public void Lesson_AppliedInOrder_GivesThePupilsProgress()
    {
        var aTable = new BBClassTable();
        foreach (BBClassMessage aMessage in Lesson(new BBPupilMessages("p1"))) Assert.True(aTable.Apply(aMessage));

        Assert.Equal(itsExpected, Describe(Assert.Single(aTable.Rows())));
    }

    [Fact]
    public void Lesson_AppliedTwiceInAnyOrder_GivesTheSameTable()
    {
        List<BBClassMessage> aLesson = Lesson(new BBPupilMessages("p1"));
        var aRandom = new Random(7);
        for (int aRound = 0; aRound < 40; aRound++)
        {
            var aTable = new BBClassTable();
            // Every message told twice, through the wire form, shuffled: what reconnects and late packets do.
            foreach (BBClassMessage aMessage in aLesson.Concat(aLesson).OrderBy(_ => aRandom.Next()))
            {
                aTable.Apply(BBClassMessage.Decode(aMessage.Encode())!);
            }
            Assert.Equal(itsExpected, Describe(Assert.Single(aTable.Rows())));
        }
    }

    [Fact]
    public void StaleStateIsIgnored_LeaveMarksTheRow_WholeProgressBringsItBack()
    {
        var aPupil = new BBPupilMessages("p1");
        var aTable = new BBClassTable();
        BBClassMessage aOldTask = aPupil.Task("old");
        aTable.Apply(aPupil.Whole(Progress("Mia")));
        BBClassMessage aLeave = aPupil.Leave();
        long aVersion = aTable.Version;

        Assert.False(aTable.Apply(aOldTask));
        Assert.Equal(aVersion, aTable.Version);
        Assert.True(aTable.Apply(aLeave));
        Assert.True(aTable.Rows()[0].itsLeft);
        aTable.Apply(aPupil.Whole(Progress("Mia")));
        Assert.False(aTable.Rows()[0].itsLeft);
        Assert.Equal("1-2", aTable.Rows()[0].itsCurrentTask);
    }

    [Fact]
    public void PupilsAreKeptApart_ShownOnlyOnceKnown_AndSorted()
    {
        var aTable = new BBClassTable();
        aTable.Apply(new BBPupilMessages("a").Whole(Progress("Zoe", Run("1-1", 1, 50))));
        aTable.Apply(new BBPupilMessages("b").Whole(Progress("ali", Run("1-1", 1, 30))));
        aTable.Apply(new BBPupilMessages("c").Whole(Progress("Ben", Run("1-1", 1, 30), Run("1-2", 2, 10))));
        // Runs of a pupil never heard of as a whole wait for its name.
        aTable.Apply(new BBPupilMessages("d").Run(Run("1-1", 1, 99)));

        Assert.Equal(["ali", "Ben", "Zoe"], aTable.Rows(eClassSort.eByName).Select(theRow => theRow.itsName));
        Assert.Equal(["Ben", "Zoe", "ali"], aTable.Rows(eClassSort.eByProgress).Select(theRow => theRow.itsName));
    }

    [Fact]
    public void Stamps_GrowEvenWhenTheClockStandsOrGoesBack()
    {
        var aTimes = new Queue<DateTime>([itsMorning, itsMorning, itsMorning.AddHours(-1)]);
        var aPupil = new BBPupilMessages("p", () => aTimes.Dequeue());

        long[] aStamps = [aPupil.Task("a").itsStamp, aPupil.Task("b").itsStamp, aPupil.Task("c").itsStamp];

        Assert.Equal([itsMorning.Ticks, itsMorning.Ticks + 1, itsMorning.Ticks + 2], aStamps);
    }
}
