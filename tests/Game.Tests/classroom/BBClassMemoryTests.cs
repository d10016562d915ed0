using Bumbalo.Engine.Prefs;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Classroom;
using Bumbalo.Game.Core;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Results;

namespace Bumbalo.Game.Tests.Classroom;

public class BBClassMemoryTests
{
    [Fact]
    public void Code_IsRememberedPerClassAndPlayer_OnlyFourDigitsAreKept_AndCanBeForgotten()
    {
        var aMemory = new BBClassMemory(new MemoryPreferences());

        aMemory.SetCode("3b", 1, "0420");
        aMemory.SetCode("4a=x.y", 1, "9999");
        aMemory.SetCode("5c", 1, "12");
        aMemory.SetCode("3b", 2, "1111");

        Assert.Equal("0420", aMemory.GetCode(" 3b ", 1));
        Assert.Equal("1111", aMemory.GetCode("3b", 2));
        Assert.Null(aMemory.GetCode("3b", 3));
        Assert.Equal("9999", aMemory.GetCode("4a=x.y", 1));
        Assert.Null(aMemory.GetCode("5c", 1));
        Assert.Null(aMemory.GetCode("3c", 1));
        aMemory.ForgetCode("3b", 1);
        Assert.Null(aMemory.GetCode("3b", 1));
        Assert.Equal("1111", aMemory.GetCode("3b", 2));
    }

    [Fact]
    public void PupilId_StaysForPlayerAndClass_AndDiffersBetweenThem()
    {
        var aStore = new MemoryPreferences();
        string aFirst = new BBClassMemory(aStore).PupilId("3b", 1);

        Assert.Equal(aFirst, new BBClassMemory(aStore).PupilId("3b", 1));
        Assert.NotEqual(aFirst, new BBClassMemory(aStore).PupilId("3b", 2));
        Assert.NotEqual(aFirst, new BBClassMemory(aStore).PupilId("4a", 1));
    }

    [Fact]
    public void Progress_IsReadFromThePlayersStore_BestScoresAndRunsOfEveryTask()
    {
        var aStage = new BBStage(1, "Etappe 1", "");
        BBTask aDone = new(aStage, "Viertel", "playalong", "", "", "", "", "1", 2, 1, 80, "", "", false);
        BBTask aOpen = new(aStage, "Achtel", "playalong", "", "", "", "", "2", 2, 1, 80, "", "", false);
        aStage.AddTask(aDone);
        aStage.AddTask(aOpen);
        var aStore = new MemoryPreferences();
        aStore.SetInt(aDone.GetPreferencesKey(), 82);
        var aWhen = new DateTime(2027, 1, 4, 9, 0, 0, DateTimeKind.Utc);
        new BBPracticeHistory(aStore).Add(aDone.GetPreferencesKey(), new BBPracticeRun(aWhen, 100, false, 82, 6f, 11f));

        BBPupilProgress aProgress = BBPupilProgressReader.Read(new BBPlayer(3, "Mia", 2), aStore, [aStage], "id", aOpen.GetPreferencesKey(), "2027-01-04", 95);

        Assert.Equal(("Mia", 2, "id"), (aProgress.itsName, aProgress.itsAnimal, aProgress.itsPupilId));
        Assert.Equal(new Dictionary<string, int> { [aDone.GetPreferencesKey()] = 82 }, aProgress.itsBestScores);
        Assert.Equal([new BBClassRun(aDone.GetPreferencesKey(), aWhen, 82, 6f, 11f)], aProgress.itsRuns);
        Assert.Equal((aOpen.GetPreferencesKey(), 95), (aProgress.itsCurrentTask, aProgress.itsPracticeSecondsToday));
    }
}
