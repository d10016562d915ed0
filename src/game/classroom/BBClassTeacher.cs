using ORC.Network;

namespace Bumbalo.Game.Classroom;

/// <summary>
/// The teacher's end of a class: owns a session under the class name on the framework's session
/// server and applies what pupils send to the class table. Packets that do not open under the class
/// key are counted and dropped, and their sender is told so in the clear. Only a computer whose message
/// opened is greeted and later told the class is over: one without the code never gets a sealed
/// message to try codes against. The class's session is always this computer's own, whoever else
/// announces one of the name: a stranger or a member left from an earlier opening cannot hold it.
/// Every pupil pings about once a second; the teacher answers with its class clock, which lets the
/// pupil place a common start on its own clock, and counts a pupil not heard for the drop time as gone.
/// </summary>
public sealed class BBClassTeacher : IDisposable
{
    private readonly SessionServer itsServer;
    private readonly BBClassLink itsLink;
    private readonly BBClassTicker itsTimer;
    private readonly int itsCheckMs;
    private readonly HashSet<byte> itsProved = new();
    private readonly BBClassGuessLimit itsGuesses = new();
    private long itsUnheard;
    private readonly Func<long> itsClock;
    private volatile bool itsClosed;

    /// <param name="theDropAfterMs">A pupil not heard this long counts as gone (see <see cref="Presence"/>).</param>
    /// <param name="theClock">The class clock in ticks; the monotonic <see cref="BBClassClock"/> unless a test shifts it.</param>
    public BBClassTeacher(SessionServer theServer, string theClassName, string theCode, int theCheckMs = 500,
        int theDropAfterMs = 3000, Func<long>? theClock = null)
    {
        itsClock = theClock ?? BBClassClock.NowTicks;
        Presence = new BBClassPresence(theDropAfterMs);
        itsServer = theServer;
        ClassName = BBClassKey.NormalizeName(theClassName);
        Code = theCode;
        itsLink = new BBClassLink(theCode, ClassName);
        itsCheckMs = theCheckMs;
        itsTimer = new BBClassTicker(Check);
    }

    public string ClassName { get; }
    public string Code { get; }
    public BBClassTable Table { get; } = new();

    /// <summary>The pupils heard within the drop time.</summary>
    public BBClassPresence Presence { get; }

    /// <summary>Packets refused: from a peer without the code, replayed or malformed, or from one that sent too many of those.</summary>
    public long Refused => itsLink.Refused + Interlocked.Read(ref itsUnheard);

    /// <summary>True while this computer owns the class's session.</summary>
    public bool IsOpen => !itsClosed && itsServer.SessionUsable && itsServer.GetCurrentSessionName() == ClassName && itsServer.GetIsSessionOwner();

    public void Open()
    {
        itsServer.UserName = BBClassroom.itsTeacherUser;
        itsServer.EventReceivedPaket += HandlePaket;
        itsServer.EventClientDisConnected += HandleClientDisconnected;
        itsServer.Start();
        itsTimer.Change(0, itsCheckMs);
    }

    /// <summary>
    /// Tells every pupil the class is over, then leaves the session a moment later: leaving drops the
    /// connections, and with them what is still on its way.
    /// </summary>
    public void Close(int theGraceMs = 500)
    {
        if (itsClosed) return;
        itsClosed = true;
        if (IsOpenSession())
        {
            foreach (byte aHost in ProvedHosts()) itsServer.DistributeToClient(aHost, itsLink.Seal(new BBClassMessage { itsKind = eClassMessage.eClosed }));
        }
        itsTimer.Change(theGraceMs, Timeout.Infinite);
    }

    /// <summary>
    /// Starts theTaskId on every pupil in the class theLeadSeconds from now: each pupil's game is told
    /// the moment on the teacher's clock and starts its run then on its own. The start as the teacher's
    /// clock has it, or none while the class is not open.
    /// </summary>
    public BBClassStart? StartForEveryone(string theTaskId, double theLeadSeconds)
    {
        if (!IsOpen || theTaskId.Length is 0 or > BBClassMessage.itsMaxText) return null;
        var aStart = new BBClassStart(Random.Shared.NextInt64(1, long.MaxValue), theTaskId,
            itsClock() + (long)(Math.Max(0, theLeadSeconds) * TimeSpan.TicksPerSecond));
        byte[] aPacket = itsLink.Seal(new BBClassMessage
        {
            itsKind = eClassMessage.eStart, itsTaskId = theTaskId, itsStartId = aStart.itsStartId, itsStartTicks = aStart.itsLocalStartTicks,
        });
        // One sealed packet for all: each pupil's channel takes a sender's sequence number once.
        foreach (byte aHost in ProvedHosts()) itsServer.DistributeToClient(aHost, aPacket);
        return aStart;
    }

    public void Dispose()
    {
        itsTimer.Dispose();
        itsServer.EventReceivedPaket -= HandlePaket;
        itsServer.EventClientDisConnected -= HandleClientDisconnected;
        itsLink.Dispose();
    }

    private bool IsOpenSession() => itsServer.GetCurrentSessionName() == ClassName && itsServer.GetIsNetworkSession();

    /// <summary>
    /// Opens the session alone: joining one of the name that another computer announces would make that
    /// one its owner, and the class would never open while it stays.
    /// </summary>
    private void Check()
    {
        if (itsClosed)
        {
            if (itsServer.GetCurrentSessionName() == ClassName) itsServer.ExitAllSessions();
            return;
        }
        Presence.Check(Environment.TickCount64);
        if (!itsServer.SessionUsable || itsServer.GetCurrentSessionName() == ClassName) return;
        itsServer.CreateSession(ClassName);
    }

    private byte[] ProvedHosts()
    {
        lock (itsProved) return itsProved.ToArray();
    }

    private void HandleClientDisconnected(object? theSender, HostEventArgs theArgs)
    {
        // The number may go to another computer next.
        lock (itsProved) itsProved.Remove(theArgs.HostID);
    }

    private void HandlePaket(object? theSender, UserDataEventArgs theArgs)
    {
        string aFrom = itsServer.GetSessionParticipants().TryGetValue(theArgs.SenderID, out var aAddress) ? aAddress.ToString() : "";
        if (!itsGuesses.MayTry(aFrom, Environment.TickCount64))
        {
            Interlocked.Increment(ref itsUnheard);
            return;
        }
        BBClassMessage? aMessage = itsLink.Open(theArgs.Data);
        if (aMessage == null)
        {
            itsGuesses.Failed(aFrom, Environment.TickCount64);
            Refuse(theArgs.SenderID);
            return;
        }
        if (aMessage.itsKind == eClassMessage.eLeave) Presence.Left(aMessage.itsPupilId, Environment.TickCount64);
        else Presence.Heard(aMessage.itsPupilId, Environment.TickCount64);
        if (aMessage.itsKind == eClassMessage.ePing)
        {
            Answer(aMessage);
            return;
        }
        Table.Apply(aMessage);
        bool aNew;
        lock (itsProved) aNew = aMessage.itsKind == eClassMessage.eWhole && itsProved.Add(aMessage.itsSenderHost);
        if (aNew) itsServer.DistributeToClient(aMessage.itsSenderHost, itsLink.Seal(new BBClassMessage { itsKind = eClassMessage.eWelcome }));
    }

    // A member whose messages opened before only sent a replay or a damaged packet: it has the code.
    private void Refuse(byte theHost)
    {
        bool aProved;
        lock (itsProved) aProved = itsProved.Contains(theHost);
        if (!aProved) itsServer.DistributeToClient(theHost, BBClassLink.Refusal());
    }

    private void Answer(BBClassMessage thePing)
    {
        long aNow = itsClock();
        lock (itsProved) itsProved.Add(thePing.itsSenderHost);
        var aPong = new BBClassMessage { itsKind = eClassMessage.ePong, itsPingTicks = thePing.itsPingTicks, itsPongTicks = aNow };
        itsServer.DistributeToClient(thePing.itsSenderHost, itsLink.Seal(aPong));
    }
}
