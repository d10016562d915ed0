using System.Net;
using ORC.Network;

namespace Bumbalo.Game.Classroom;

/// <summary>
/// A pupil's end of a class. Joins the class's session when its teacher is heard, sends the whole
/// progress on every (re)join and every so often, and each run, task change and practice tick while
/// in the class. Nothing the class sends changes the pupil's own progress: only the teacher's
/// greeting, its closing, its clock and its common starts are taken. theProgress is called on network
/// and timer threads. A ping goes to the teacher every so often; its answer tells the teacher's clock
/// (for a common start) and that the teacher is still there: without one for the drop time the pupil
/// waits for the teacher again, still in the session, and sends the whole progress once answers come back.
/// Anyone can announce a teacher under the class's name, so the code counts as wrong only when every
/// announced teacher was tried, none opened and one said it could not open the pupil's messages; one
/// that stays silent or refuses is passed over, and the pupil keeps looking for the real one.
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
    private readonly int itsPingEveryMs;
    private readonly int itsDropAfterMs;
    private readonly Func<long> itsClock;
    private long itsLastWholeMs;
    private long itsJoinedMs;
    private long itsLastPingMs;
    private long itsLastPongMs;
    private int itsTeacherLost;
    private long itsLastStartId;
    private int itsOwnerRefused;
    // Teachers tried since the class was last joined that opened nothing, and how many of them refused.
    private readonly HashSet<string> itsPassedOver = new();
    private int itsRefusals;
    private BBClassMessage? itsPendingStart;
    private volatile eClassPupilState itsState = eClassPupilState.eLooking;

    /// <param name="thePingEveryMs">How often the pupil pings the teacher.</param>
    /// <param name="theDropAfterMs">With no answer to a ping for this long, the teacher counts as gone.</param>
    /// <param name="theClock">The class clock in ticks; the monotonic <see cref="BBClassClock"/> unless a test shifts it.</param>
    public BBClassPupil(SessionServer theServer, string theClassName, string theCode, string thePupilId,
        Func<BBPupilProgress> theProgress, int theCheckMs = 250, int theWholeEveryMs = 60000, int theWelcomeWaitMs = 3000,
        int thePingEveryMs = 1000, int theDropAfterMs = 4000, Func<long>? theClock = null)
    {
        itsPingEveryMs = thePingEveryMs;
        itsDropAfterMs = theDropAfterMs;
        itsClock = theClock ?? BBClassClock.NowTicks;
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

    /// <summary>
    /// The teacher started a task for everyone; the start's moment is on this pupil's class clock.
    /// Raised on a network thread, once per start.
    /// </summary>
    public event EventHandler<BBClassStart>? EventStart;

    /// <summary>The teacher's class clock against this one's, from the pings.</summary>
    public BBClockOffset TeacherClock { get; } = new();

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
            // The teacher greets every whole progress that opens; this owner did not, so another is tried.
            bool aRefused = Volatile.Read(ref itsOwnerRefused) == 1;
            if (itsState == eClassPupilState.eJoined && (aRefused || Environment.TickCount64 - Interlocked.Read(ref itsJoinedMs) >= itsWelcomeWaitMs))
            {
                PassOverOwner(aRefused);
                return;
            }
            long aNow = Environment.TickCount64;
            if (itsState == eClassPupilState.eInClass && aNow - Interlocked.Read(ref itsLastPongMs) >= itsDropAfterMs) LoseTeacher();
            if (aNow - Interlocked.Read(ref itsLastWholeMs) >= itsWholeEveryMs) SendWhole();
            if (aNow - Interlocked.Read(ref itsLastPingMs) >= itsPingEveryMs) SendPing();
            return;
        }
        if (itsState != eClassPupilState.eLooking) SetState(eClassPupilState.eLooking);
        if (itsServer.GetCurrentSessionName() == ClassName)
        {
            // The teacher is gone: a session left without it must not take in pupils or a new teacher.
            itsServer.ExitAllSessions();
        }
        else
        {
            LookForTeacher();
        }
    }

    private void PassOverOwner(bool theRefused)
    {
        string aOwner = itsServer.GetSessionParticipants().TryGetValue(0, out var aAddress) ? Text(aAddress) : "";
        lock (itsPassedOver)
        {
            itsPassedOver.Add(aOwner);
            if (theRefused) itsRefusals++;
        }
        itsServer.ExitAllSessions();
        SetState(eClassPupilState.eLooking);
    }

    private void LookForTeacher()
    {
        IPAddress[] aTeachers = itsServer.GetAddressesOfUser(ClassName, BBClassroom.itsTeacherUser);
        if (aTeachers.Length == 0) return;
        IPAddress[] aUntried;
        lock (itsPassedOver)
        {
            aUntried = aTeachers.Where(theTeacher => !itsPassedOver.Contains(Text(theTeacher))).ToArray();
            if (aUntried.Length == 0 && itsRefusals > 0)
            {
                End(eClassPupilState.eWrongCode);
                return;
            }
            if (aUntried.Length == 0)
            {
                // All silent: slow, or not yet listening. Each is asked again.
                itsPassedOver.Clear();
                aUntried = aTeachers;
            }
        }
        itsServer.EnterSessionThrough(ClassName, aUntried);
    }

    private static string Text(IPAddress theAddress) => (theAddress.IsIPv4MappedToIPv6 ? theAddress.MapToIPv4() : theAddress).ToString();

    private void HandleConnected(object? theSender, HostEventArgs theArgs)
    {
        if (itsServer.GetCurrentSessionName() != ClassName) return;
        if (itsState == eClassPupilState.eLooking)
        {
            Interlocked.Exchange(ref itsOwnerRefused, 0);
            Interlocked.Exchange(ref itsJoinedMs, Environment.TickCount64);
            Interlocked.Exchange(ref itsLastPongMs, Environment.TickCount64);
            SetState(eClassPupilState.eJoined);
        }
        SendWhole();
        SendPing();
    }

    /// <summary>
    /// The teacher is not heard any more (a cable pulled, a network down). The session is kept: the
    /// teacher's computer still counts this one a member while its own connection seems open, and
    /// ignores a join from it meanwhile, which a quiet connection can make forever. What was sent in
    /// the gap may be lost, so the whole progress goes again once the teacher answers.
    /// </summary>
    private void LoseTeacher()
    {
        Interlocked.Exchange(ref itsTeacherLost, 1);
        SetState(eClassPupilState.eLooking);
    }

    private void HandlePaket(object? theSender, UserDataEventArgs theArgs)
    {
        if (BBClassLink.IsRefusal(theArgs.Data))
        {
            // Counts only before anything opened: a stranger cannot talk the pupil out of a class it is in.
            if (itsState == eClassPupilState.eJoined) Interlocked.Exchange(ref itsOwnerRefused, 1);
            return;
        }
        BBClassMessage? aMessage = itsLink.Open(theArgs.Data);
        // A stranger's packet is dropped; it must not shut the pupil out either.
        if (aMessage == null) return;
        if (IsEnded()) return;
        switch (aMessage.itsKind)
        {
            case eClassMessage.eWelcome:
                Welcomed();
                break;
            case eClassMessage.ePong:
                TakePong(aMessage);
                break;
            case eClassMessage.eStart:
                TakeStart(aMessage);
                break;
            case eClassMessage.eClosed:
                End(eClassPupilState.eClosedByTeacher);
                break;
        }
    }

    private void Welcomed()
    {
        Interlocked.Exchange(ref itsLastPongMs, Environment.TickCount64);
        if (itsState is eClassPupilState.eLooking or eClassPupilState.eJoined)
        {
            lock (itsPassedOver)
            {
                itsPassedOver.Clear();
                itsRefusals = 0;
            }
            SetState(eClassPupilState.eInClass);
        }
        if (Interlocked.Exchange(ref itsTeacherLost, 0) == 1) SendWhole();
    }

    // A pong opened under the class key, so it greets as well as the welcome does.
    private void TakePong(BBClassMessage thePong)
    {
        TeacherClock.Add(thePong.itsPingTicks, thePong.itsPongTicks, itsClock());
        Welcomed();
        BBClassMessage? aPending = Interlocked.Exchange(ref itsPendingStart, null);
        if (aPending != null) RaiseStart(aPending);
    }

    private void TakeStart(BBClassMessage theStart)
    {
        if (Interlocked.Exchange(ref itsLastStartId, theStart.itsStartId) == theStart.itsStartId) return;
        // Without the teacher's clock yet, the start waits for the first pong.
        if (TeacherClock.IsKnown) RaiseStart(theStart);
        else Interlocked.Exchange(ref itsPendingStart, theStart);
    }

    private void RaiseStart(BBClassMessage theStart) =>
        EventStart?.Invoke(this, new BBClassStart(theStart.itsStartId, theStart.itsTaskId, theStart.itsStartTicks - TeacherClock.OffsetTicks));

    private void SendPing()
    {
        Interlocked.Exchange(ref itsLastPingMs, Environment.TickCount64);
        Send(itsMessages.Ping(itsClock()) with { itsSenderHost = itsServer.GetMySessionParticipantID() });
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
