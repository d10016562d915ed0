using System.Net;
using Bumbalo.Framework.Tests.net;
using Bumbalo.Game.Classroom;
using ORC.Network;

namespace Bumbalo.Game.Tests.Classroom;

/// <summary>
/// A pupil's computer for the lesson tests: its own stored progress and the game's own classroom
/// code (a session server at its own loopback address and a class pupil), without the screens.
/// Killing it and starting another with the same store is a restarted game.
/// </summary>
internal sealed class ClassPupilDriver : IDisposable
{
    public readonly LogCapture itsLog = new();
    public readonly PupilStore itsStore;
    public readonly SessionServer itsServer;
    public readonly BBClassPupil itsPupil;

    public ClassPupilDriver(LessonNet theNet, PupilStore theStore, string theCode, IPAddress? theAddress = null, Func<long>? theClock = null)
    {
        itsStore = theStore;
        itsServer = new SessionServer(theNet.Settings(theAddress ?? theStore.itsAddress, itsLog), BBClassroom.itsStoreBytes);
        itsPupil = new BBClassPupil(itsServer, theNet.itsClassName, theCode, theStore.itsPupilId, theStore.Progress, theCheckMs: 50,
            theWelcomeWaitMs: 1000, thePingEveryMs: 200, theDropAfterMs: 6000, theClock: theClock);
        itsPupil.Join();
    }

    /// <summary>One run as the game ends it: stored first, then told to the class.</summary>
    public void Play(string theTask, int theScore, float theMeanMs)
    {
        BBClassRun aRun = itsStore.Add(theTask, theScore, theMeanMs);
        itsPupil.RunFinished(aRun);
    }

    public void OpenTask(string theTask)
    {
        itsStore.SetTask(theTask);
        itsPupil.TaskChanged(theTask);
    }

    public void Practise(int theSeconds)
    {
        itsStore.AddSeconds(theSeconds);
        itsPupil.PracticeTick(PupilStore.itsDay, itsStore.Progress().itsPracticeSecondsToday);
    }

    public void Dispose()
    {
        itsPupil.Dispose();
        itsServer.Dispose();
    }
}

/// <summary>What a pupil's computer keeps on its disk: it outlives the game's process.</summary>
internal sealed class PupilStore(string theName, int theAnimal)
{
    public const string itsDay = "2027-01-04";
    public readonly string itsPupilId = Guid.NewGuid().ToString("N");
    public readonly IPAddress itsAddress = LoopbackNet.NextAddress();
    private readonly List<BBClassRun> itsRuns = new();
    private string itsTask = "";
    private int itsSeconds;
    private DateTime itsClock = new(2027, 1, 4, 8, 0, 0, DateTimeKind.Utc);

    public BBClassRun Add(string theTask, int theScore, float theMeanMs)
    {
        lock (itsRuns)
        {
            itsClock = itsClock.AddSeconds(30);
            var aRun = new BBClassRun(theTask, itsClock, theScore, theMeanMs, 15f);
            itsRuns.Add(aRun);
            return aRun;
        }
    }

    public void SetTask(string theTask)
    {
        lock (itsRuns) itsTask = theTask;
    }

    public void AddSeconds(int theSeconds)
    {
        lock (itsRuns) itsSeconds += theSeconds;
    }

    public BBPupilProgress Progress()
    {
        lock (itsRuns)
        {
            return new BBPupilProgress
            {
                itsPupilId = itsPupilId, itsName = theName, itsAnimal = theAnimal, itsCurrentTask = itsTask,
                itsPracticeDay = itsDay, itsPracticeSecondsToday = itsSeconds,
                itsBestScores = itsRuns.GroupBy(theRun => theRun.itsTaskId).ToDictionary(theGroup => theGroup.Key, theGroup => theGroup.Max(theRun => theRun.itsScore)),
                itsRuns = itsRuns.ToList(),
            };
        }
    }

    /// <summary>The row a teacher's table must show for this pupil, in the form the tests compare.</summary>
    public string ExpectedRow() => LessonNet.Describe(Progress());
}

/// <summary>The network of one lesson: shared ports on loopback, the class name and code.</summary>
internal sealed class LessonNet
{
    public readonly int itsDiscoveryPort = LoopbackNet.FreeUdpPort();
    public readonly int itsConnectionPort = LoopbackNet.FreeTcpPort();
    public readonly string itsClassName = "3b";
    public readonly string itsCode = BBClassKey.NewCode();

    public NetworkSettings Settings(IPAddress theAddress, IPlatformLog theLog) =>
        LoopbackNet.Settings(theAddress, itsDiscoveryPort, itsConnectionPort, theLog);

    public string WrongCode => ((int.Parse(itsCode) + 1) % 10000).ToString("D4");

    public static string Describe(BBPupilProgress theProgress) => Describe(theProgress.itsName, theProgress.itsCurrentTask,
        theProgress.itsPracticeSecondsToday, theProgress.itsBestScores, theProgress.itsRuns);

    public static string Describe(BBClassRow theRow) =>
        Describe(theRow.itsName, theRow.itsCurrentTask, theRow.itsPracticeSecondsToday, theRow.itsBestScores, theRow.itsRuns);

    private static string Describe(string theName, string theTask, int theSeconds, IReadOnlyDictionary<string, int> theBest, IEnumerable<BBClassRun> theRuns) =>
        $"{theName} on {theTask}, {theSeconds}s: "
        + string.Join(" ", theBest.OrderBy(thePair => thePair.Key).Select(thePair => $"{thePair.Key}={thePair.Value}"))
        + " | " + string.Join(" ", theRuns.OrderBy(theRun => theRun.itsWhenUtc).Select(theRun => $"{theRun.itsTaskId}@{theRun.itsWhenUtc:HH:mm:ss}={theRun.itsScore}"));
}
