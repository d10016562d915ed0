using Bumbalo.Game.Classroom;
using ORC.Network;

namespace Bumbalo.Game.Tests.Classroom;

public class BBClassMessageTests
{
    [Fact]
    public void EveryKind_SurvivesTheWireForm()
    {
        var aPupil = new BBPupilMessages("p1");
        var aRun = new BBClassRun("2-3", new DateTime(2027, 1, 4, 9, 0, 0, DateTimeKind.Utc), 88, -4.5f, 17f);
        var aWhole = new BBPupilProgress
        {
            itsPupilId = "ignored", itsName = "Léa", itsAnimal = 3, itsCurrentTask = "2-3", itsPracticeDay = "2027-01-04",
            itsPracticeSecondsToday = 610, itsBestScores = new Dictionary<string, int> { ["1-1"] = 70, ["2-3"] = 88 }, itsRuns = [aRun],
        };
        BBClassMessage[] aMessages =
        [
            aPupil.Whole(aWhole), aPupil.Run(aRun), aPupil.Task("2-4"), aPupil.Tick("2027-01-04", 620), aPupil.Leave(),
            new BBClassMessage { itsKind = eClassMessage.eClosed },
            aPupil.Ping(-123456789012) with { itsSenderHost = 7 },
            new BBClassMessage { itsKind = eClassMessage.ePong, itsPingTicks = 42, itsPongTicks = long.MaxValue },
            new BBClassMessage { itsKind = eClassMessage.eStart, itsTaskId = "3-1", itsStartId = 991, itsStartTicks = 5_000_000_000 },
        ];

        foreach (BBClassMessage aMessage in aMessages)
        {
            BBClassMessage aBack = BBClassMessage.Decode(aMessage.Encode())!;
            Assert.NotNull(aBack);
            Assert.Equal(aMessage with { itsWhole = null }, aBack with { itsWhole = null });
            if (aMessage.itsWhole is { } aSent)
            {
                Assert.Equal("p1", aBack.itsWhole!.itsPupilId);
                Assert.Equal(aSent.itsBestScores, aBack.itsWhole.itsBestScores);
                Assert.Equal(aSent.itsRuns, aBack.itsWhole.itsRuns);
                Assert.Equal(aSent with { itsBestScores = aBack.itsWhole.itsBestScores, itsRuns = aBack.itsWhole.itsRuns }, aBack.itsWhole);
            }
        }
    }

    public static TheoryData<string, byte[]> Broken()
    {
        byte[] aTick = new BBPupilMessages("p1").Tick("2027-01-04", 5).Encode();
        var aLong = new NetworkDataConverter();
        aLong.Add((byte)eClassMessage.eTask);
        aLong.Add(new string('x', BBClassMessage.itsMaxText + 1));
        aLong.Add(1L);
        aLong.Add("t");
        var aCount = new NetworkDataConverter();
        aCount.Add((byte)eClassMessage.eWhole);
        aCount.Add("p");
        aCount.Add(1L);
        aCount.Add("n");
        aCount.Add(1);
        aCount.Add("");
        aCount.Add("");
        aCount.Add(0);
        aCount.Add(int.MaxValue);
        return new()
        {
            { "empty", [] },
            { "unknown kind", [99, .. aTick[1..]] },
            { "cut short", aTick[..^1] },
            { "bytes behind the end", [.. aTick, 0] },
            { "text longer than any name", aLong.GetBytes() },
            { "absurd entry count", aCount.GetBytes() },
        };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_IsRefusedWithoutThrowing(string theCase, byte[] theBytes)
    {
        Assert.True(BBClassMessage.Decode(theBytes) == null, theCase);
    }
}
