using ORC.Network;

namespace Bumbalo.Game.Classroom;

/// <summary>
/// A pupil's end of a class. Joins the class's session when its teacher is heard, sends the whole
/// progress on every (re)join and every so often, and each run, task change and practice tick while
/// in the class. Nothing the class sends changes the pupil's own progress: only the teacher's
/// greeting and closing are taken. theProgress is called on network and timer threads.
/// </summary>
public sealed class BBClassPupil : IDisposable
{
    private readonly SessionServer itsServer;
    private readonly BBClassLink itsLink;
    private readonly BBPupilMessages itsMessages;
    private readonly Func<BBPupilProgress> itsProgress;
    private readonly BBClassTicker itsTimer;
    private readonly int itsCheckMs;
    private readonly int itsWholeEveryMs;
    private readonly int itsWelcomeWaitMs;
    private long itsLastWholeMs;
    private long itsJoinedMs;
    private volatile eClassPupilState itsState = eClassPupilState.eLooking;

    public BBClassPupil(SessionServer theServer, string theClassName, string theCode, string thePupilId,
        Func<BBPupilProgress> theProgress, int theCheckMs = 250, int theWholeEveryMs = 60000, int theWelcomeWaitMs = 3000)
    {
        itsServer = theServer;
        ClassName = BBClassKey.NormalizeName(theClassName);
        itsLink = new BBClassLink(theCode, ClassName);
        itsMessages = new BBPupilMessages(thePupilId);
        itsProgress = theProgress;
        itsCheckMs = theCheckMs;
        itsWholeEveryMs = theWholeEveryMs;
        itsWelcomeWaitMs = theWelcomeWaitMs;
        itsTimer = new BBClassTicker(Check);
    }

    public string ClassName { get; }
    public eClassPupilState State => itsState;

    public event EventHandler<eClassPupilState>? EventStateChanged;

    /// <summary>True while this computer is a member of the class's session with its teacher.</summary>
    public bool IsConnected =>
        itsServer.SessionUsable && itsServer.GetCurrentSessionName() == ClassName && itsServer.GetIsNetworkSession()
        && itsServer.GetSessionParticipants().ContainsKey(0);

    public void Join()
    {
        itsServer.UserName = BBClassroom.itsPupilUser;
        itsServer.EventReceivedPaket += HandlePaket;
        itsServer.EventConnectedToSessionOwner += HandleConnected;
        itsServer.Start();
        itsTimer.Change(0, itsCheckMs);
    }

    public void RunFinished(BBClassRun theRun) => Send(itsMessages.Run(theRun));
    public void TaskChanged(string theTaskId) => Send(itsMessages.Task(theTaskId));
    public void PracticeTick(string theDay, int theSeconds) => Send(itsMessages.Tick(theDay, theSeconds));

    /// <summary>Tells the teacher this pupil leaves, then leaves the session for good.</summary>
    public void Leave()
    {
        if (IsEnded()) return;
        Send(itsMessages.Leave());
        // Leaving the session drops the connection and what is still on its way; the farewell goes first.
        End(eClassPupilState.eLeft, 500);
    }

    public void Dispose()
    {
        itsTimer.Dispose();
        itsServer.EventReceivedPaket -= HandlePaket;
        itsServer.EventConnectedToSessionOwner -= HandleConnected;
        itsLink.Dispose();
    }

    private bool IsEnded() => itsState is eClassPupilState.eWrongCode or eClassPupilState.eClosedByTeacher or eClassPupilState.eLeft;

    private void Check()
    {
        if (IsEnded())
        {
            if (itsServer.GetCurrentSessionName() == ClassName) itsServer.ExitAllSessions();
            return;
        }
        if (!itsServer.SessionUsable) return;
        if (IsConnected)
        {
            // The teacher greets every whole progress that opens; no greeting means another code.
            if (itsState == eClassPupilState.eJoined && Environment.TickCount64 - Interlocked.Read(ref itsJoinedMs) >= itsWelcomeWaitMs)
            {
                End(eClassPupilState.eWrongCode);
                return;
            }
            if (Environment.TickCount64 - Interlocked.Read(ref itsLastWholeMs) >= itsWholeEveryMs) SendWhole();
            return;
        }
        if (itsState != eClassPupilState.eLooking) SetState(eClassPupilState.eLooking);
        if (itsServer.GetCurrentSessionName() == ClassName)
        {
            // The teacher is gone: a session left without it must not take in pupils or a new teacher.
            itsServer.ExitAllSessions();
        }
        else if (BBClassroom.IsAnnounced(itsServer, ClassName))
        {
            itsServer.EnterSession(ClassName);
        }
    }

    private void HandleConnected(object? theSender, HostEventArgs theArgs)
    {
        if (itsServer.GetCurrentSessionName() != ClassName) return;
        if (itsState == eClassPupilState.eLooking)
        {
            Interlocked.Exchange(ref itsJoinedMs, Environment.TickCount64);
            SetState(eClassPupilState.eJoined);
        }
        SendWhole();
    }

    private void HandlePaket(object? theSender, UserDataEventArgs theArgs)
    {
        BBClassMessage? aMessage = itsLink.Open(theArgs.Data);
        // A stranger's packet is dropped; it must not shut the pupil out either.
        if (aMessage == null) return;
        if (aMessage.itsKind == eClassMessage.eWelcome && itsState is eClassPupilState.eLooking or eClassPupilState.eJoined)
        {
            SetState(eClassPupilState.eInClass);
        }
        else if (aMessage.itsKind == eClassMessage.eClosed) End(eClassPupilState.eClosedByTeacher);
    }

    private void SendWhole()
    {
        Interlocked.Exchange(ref itsLastWholeMs, Environment.TickCount64);
        Send(itsMessages.Whole(itsProgress()) with { itsSenderHost = itsServer.GetMySessionParticipantID() });
    }

    private void Send(BBClassMessage theMessage)
    {
        // While away from the class nothing is queued: the whole progress on the next join covers it.
        if (itsState is eClassPupilState.eWrongCode || !IsConnected) return;
        itsServer.SendToOwner(itsLink.Seal(theMessage));
    }

    /// <summary>Ends the membership: the session is left theDelayMs later, and never joined again.</summary>
    private void End(eClassPupilState theState, int theDelayMs = 0)
    {
        SetState(theState);
        itsTimer.Change(theDelayMs, Timeout.Infinite);
    }

    private void SetState(eClassPupilState theState)
    {
        if (itsState == theState) return;
        itsState = theState;
        EventStateChanged?.Invoke(this, theState);
    }
}
