using System.Collections.Concurrent;
using System.Globalization;
using Bumbalo.Engine.Platform;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Core;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Widgets;
using ORC;
using ORC.Network;

namespace Bumbalo.Game.Classroom;

/// <summary>
/// The pupil's side of the classroom in the game: listens for announced classes, joins one for the
/// player at the computer with the code that player typed (asked once, then remembered), tells the
/// class every run the player stores, the task open and the practice time, and hands the teacher's
/// common starts to the main thread. Nothing listens until <see cref="itsNetwork"/> is given: the
/// game gives it, the tests and the tour do not.
/// </summary>
public sealed class BBClassJoin : ORCObject
{
    private const int itsTickEverySeconds = 30;
    private const double itsRefreshEverySeconds = 10;

    public Func<NetworkSettings>? itsNetwork;

    /// <summary>Classes shown while not listening: what the tour photographs.</summary>
    public string[] itsSampleClasses = [];

    private SessionServer? itsServer;
    private BBClassPupil? itsPupil;
    private int itsPlayerID;
    private string itsCode = "";
    private string itsTask = "";
    private string itsDay = "";
    private double itsSecondsToday;
    private double itsSinceTick;
    private double itsSinceRefresh;
    // The settings store belongs to the main thread; the network threads send this copy of the progress.
    private volatile BBPupilProgress? itsSnapshot;
    private readonly ConcurrentQueue<BBClassStart> itsStarts = new();
    private readonly ConcurrentQueue<eClassPupilState> itsStates = new();

    /// <summary>The teacher started a task for everyone; raised in the frame, on the main thread.</summary>
    public event Action<BBClassStart>? EventStart;

    /// <summary>The class membership changed; raised in the frame, on the main thread.</summary>
    public event Action<eClassPupilState>? EventStateChanged;

    public string? ClassName => itsPupil?.ClassName;
    public eClassPupilState? State => itsPupil?.State;
    public bool IsInClass => itsPupil?.State is eClassPupilState.eLooking or eClassPupilState.eJoined or eClassPupilState.eInClass;

    /// <summary>Starts listening for classes, once a network is given; harmless when it already listens.</summary>
    public void Listen()
    {
        if (itsServer != null || itsNetwork == null) return;
        itsServer = new SessionServer(itsNetwork(), BBClassroom.itsStoreBytes) { UserName = BBClassroom.itsPupilUser };
        itsServer.Start();
    }

    /// <summary>The classes announced on the network now (none while not listening).</summary>
    public string[] Classes() => itsServer == null ? itsSampleClasses : BBClassroom.AnnouncedClasses(itsServer);

    /// <summary>The code the player at the computer typed for that class, if it was taken.</summary>
    public string? RememberedCode(string theClassName) =>
        BBPlayers.GetCurrent() is { } aPlayer ? Memory().GetCode(theClassName, aPlayer.itsID) : null;

    /// <summary>Joins theClassName for the player at the computer; theCode is kept once the teacher takes it.</summary>
    public bool Join(string theClassName, string theCode)
    {
        var aPlayer = BBPlayers.GetCurrent();
        if (itsServer == null || aPlayer == null || !BBClassKey.IsCode(theCode)) return false;
        DropPupil();
        itsPlayerID = aPlayer.itsID;
        itsCode = theCode;
        string aPupilId = Memory().PupilId(theClassName, aPlayer.itsID);
        Refresh();
        itsPupil = new BBClassPupil(itsServer, theClassName, theCode, aPupilId, Progress);
        itsPupil.EventStateChanged += (_, theState) => itsStates.Enqueue(theState);
        itsPupil.EventStart += (_, theStart) => itsStarts.Enqueue(theStart);
        itsPupil.Join();
        Log.Info("joining class " + itsPupil.ClassName);
        return true;
    }

    /// <summary>Leaves the class; the code stays forgotten, so joining again asks for it.</summary>
    public void Leave()
    {
        if (itsPupil == null) return;
        Memory().ForgetCode(itsPupil.ClassName, itsPlayerID);
        itsPupil.Leave();
        itsStates.Enqueue(eClassPupilState.eLeft);
        Log.Info("left class " + itsPupil.ClassName);
    }

    /// <summary>The player opened a task (its key) or closed it (empty).</summary>
    public void TaskOpened(string theTaskKey)
    {
        itsTask = theTaskKey;
        Refresh();
        itsPupil?.TaskChanged(theTaskKey);
    }

    /// <summary>Practice time: seconds of a task screen open, counted for today's date.</summary>
    public void Practised(double theSeconds)
    {
        string aDay = Today();
        if (aDay != itsDay) (itsDay, itsSecondsToday) = (aDay, 0);
        itsSecondsToday += theSeconds;
        itsSinceTick += theSeconds;
        if (itsSinceTick < itsTickEverySeconds) return;
        itsSinceTick = 0;
        itsPupil?.PracticeTick(itsDay, (int)itsSecondsToday);
    }

    /// <summary>The history the task screen stores its runs in; each run stored there goes to the class.</summary>
    public BBPracticeHistory? itsHistory;

    protected override void Start()
    {
        itsHistory ??= (ORCAccessor.GetObject<BBGui>()?.itsPanelTask as BBGuiTask)?.itsHistory;
        if (itsHistory != null) itsHistory.EventRunAdded += HandleRunAdded;
    }

    public override void ORCDestroy()
    {
        if (itsHistory != null) itsHistory.EventRunAdded -= HandleRunAdded;
        if (IsInClass) itsPupil?.Leave();
        itsPupil?.Dispose();
        itsServer?.Dispose();
    }

    protected override void Update()
    {
        // Another child at the computer: the class loses this one (their code stays theirs), not gains the other.
        if (IsInClass && BBPlayers.GetCurrent()?.itsID != itsPlayerID)
        {
            DropPupil();
            EventStateChanged?.Invoke(eClassPupilState.eLeft);
        }
        itsSinceRefresh += Time.UnscaledDeltaTime;
        if (itsPupil != null && itsSinceRefresh >= itsRefreshEverySeconds) Refresh();
        while (itsStates.TryDequeue(out eClassPupilState aState)) TakeState(aState);
        while (itsStarts.TryDequeue(out BBClassStart? aStart))
        {
            if (IsInClass) EventStart?.Invoke(aStart);
        }
    }

    private void TakeState(eClassPupilState theState)
    {
        if (itsPupil == null) return;
        if (theState == eClassPupilState.eInClass) Memory().SetCode(itsPupil.ClassName, itsPlayerID, itsCode);
        // A code is kept only once a teacher took it, and a stranger can make it look refused: it is
        // replaced when the child types one the teacher takes, never forgotten for a refusal.
        EventStateChanged?.Invoke(theState);
    }

    private void HandleRunAdded(string theTaskKey, BBPracticeRun theRun)
    {
        // Another player's run (the tour, a switch of players) is not this pupil's.
        if (BBPlayers.GetCurrent()?.itsID != itsPlayerID || itsPupil == null) return;
        Refresh();
        itsPupil.RunFinished(BBPupilProgressReader.ToClass(theTaskKey, theRun));
    }

    private BBPupilProgress Progress() => itsSnapshot ?? new BBPupilProgress { itsPupilId = "", itsName = "" };

    private void Refresh()
    {
        itsSinceRefresh = 0;
        var aPlayer = BBPlayers.Find(itsPlayerID) ?? new BBPlayer(itsPlayerID, "", 1);
        itsSnapshot = BBPupilProgressReader.Read(aPlayer, BBPlayers.ViewOf(itsPlayerID), BBData.GetStages(), "", itsTask, itsDay, (int)itsSecondsToday);
    }

    private void DropPupil()
    {
        if (itsPupil == null) return;
        if (IsInClass) itsPupil.Leave();
        var aOld = itsPupil;
        itsPupil = null;
        // The farewell needs a moment on the wire before the old membership lets go of the server.
        _ = Task.Delay(1000).ContinueWith(_ => aOld.Dispose(), TaskScheduler.Default);
    }

    private static BBClassMemory Memory() => new(BBGlobals.Preferences);

    private static string Today() => DateTime.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
