using System.Net;

namespace ORC.Network;

public partial class SessionServer
{
    private readonly object itsJoinLock = new();
    // Addresses the current join request went to; only they may answer it.
    private List<string> itsJoinTargets = new();
    // Counts joins, so that the time-out of an earlier join never ends a later one.
    private int itsJoinGeneration;
    // Set while an accepted answer is being applied, so that a second answer or the time-out leave it alone.
    private bool itsJoinClaimed;
    // Newcomers arrive on several connections at once; their member lists must go out in the order they were made.
    private readonly object itsAdmitLock = new();

    /// <summary>Joins the session of that name, or creates it alone when no neighbour is in it.</summary>
    public void EnterSession(string theName) => EnterSession(theName, null);

    /// <summary>
    /// Joins the session of that name through those of theThrough that are in it, and only them; with
    /// none of them in it nothing happens. Lets a caller pass over an owner it does not trust.
    /// </summary>
    public void EnterSessionThrough(string theName, IReadOnlyCollection<IPAddress> theThrough) => EnterSession(theName, theThrough);

    /// <summary>
    /// Starts a session of that name alone, whoever else announces one of that name: the own session
    /// then never depends on a neighbour that may not leave or may not be what it claims.
    /// </summary>
    public void CreateSession(string theName)
    {
        lock (itsJoinLock)
        {
            if (itsWaitingForSessionInfoPaketOnSession != null || theName == itsSessionName)
            {
                return;
            }
        }
        itsCS.KillAllConnections();
        EnterSessionInternal(theName);
    }

    private void EnterSession(string theName, IReadOnlyCollection<IPAddress>? theThrough)
    {
        lock (itsJoinLock)
        {
            if (itsWaitingForSessionInfoPaketOnSession != null || theName == itsSessionName)
            {
                return;
            }
        }
        List<IPAddress> aTargets = FindNeighboursInSession(theName);
        if (theThrough != null)
        {
            HashSet<string> aAllowed = theThrough.Select(AddressText).ToHashSet();
            aTargets.RemoveAll(theTarget => !aAllowed.Contains(AddressText(theTarget)));
            if (aTargets.Count == 0)
            {
                return;
            }
        }
        itsCS.KillAllConnections();
        if (aTargets.Count == 0)
        {
            EnterSessionInternal(theName);
            return;
        }
        lock (itsJoinLock)
        {
            if (itsWaitingForSessionInfoPaketOnSession != null)
            {
                return;
            }
            itsWaitingForSessionInfoPaketOnSession = theName;
            itsJoinTargets = aTargets.Select(AddressText).ToList();
            int aGeneration = ++itsJoinGeneration;
            itsTimerNetworkConnectTimeout?.Dispose();
            itsTimerNetworkConnectTimeout = new Timer(_ => HandleJoinTimeout(aGeneration), null, itsSettings.JoinTimeoutMs, Timeout.Infinite);
        }
        SafeEvents.Raise(EventConnectedToSessionOwnerStarted, this, theName, itsLog);
        foreach (IPAddress aTarget in aTargets)
        {
            itsCS.SendPaket(aTarget, SessionServerPaket.CreateEnterRequest());
        }
    }

    /// <summary>Leaves the session and starts an empty one named unused0, unused1, … whichever no neighbour uses.</summary>
    public void ExitAllSessions()
    {
        itsLog.Info("ExitAllSessions()");
        itsCS.KillAllConnections();
        string[] aSessions = itsListSessions;
        int aNumber = 0;
        while (aSessions.Contains("unused" + aNumber))
        {
            aNumber++;
        }
        EnterSessionInternal("unused" + aNumber);
    }

    /// <summary>Creates a session alone.</summary>
    private void EnterSessionInternal(string theName)
    {
        itsSessionName = theName;
        SetSessionStartTime(DateTime.Now);
        SafeEvents.Raise(EventSessionTimeUpdated, this, itsLog);
        itsDataStore.Clear();
        lock (itsMemberLock)
        {
            itsSessionParticipants.Clear();
            itsSessionParticipantID = 0;
        }
        UpdateStatusMessage();
        UpdateUserSessionLists(false);
    }

    /// <summary>The other instances that announce that session (and that user name, when one is given).</summary>
    private List<IPAddress> FindNeighboursInSession(string theName, string? theUserName = null)
    {
        var aResult = new List<IPAddress>();
        foreach (NeighbourhoodHost aHost in itsND.GetNeighbourhood())
        {
            if (aHost.Message.Length == 0 || GetIsLocalIP(aHost.Remote))
            {
                continue;
            }
            SSHostInfo? aInfo = itsStatusTexts.Decode(aHost);
            if (aInfo != null && aInfo.SessionName == theName && (theUserName == null || aInfo.UserName == theUserName))
            {
                aResult.Add(aHost.Remote);
            }
        }
        return aResult;
    }

    private void HandleJoinTimeout(int theGeneration)
    {
        string? aName;
        lock (itsJoinLock)
        {
            if (theGeneration != itsJoinGeneration || itsJoinClaimed || itsWaitingForSessionInfoPaketOnSession == null)
            {
                return;
            }
            aName = itsWaitingForSessionInfoPaketOnSession;
            itsWaitingForSessionInfoPaketOnSession = null;
            itsJoinTargets = new List<string>();
        }
        SafeEvents.Raise(EventConnectedToSessionOwnerFailed, this, aName, itsLog);
    }

    private void StopJoinTimer()
    {
        lock (itsJoinLock)
        {
            itsJoinGeneration++;
            itsTimerNetworkConnectTimeout?.Dispose();
            itsTimerNetworkConnectTimeout = null;
        }
    }

    /// <summary>A neighbour asks to join; the owner numbers it and tells every member.</summary>
    private void HandleEnterSession(IPAddress? theLocal, IPAddress theRemote)
    {
        bool aWasAlone = false;
        lock (itsMemberLock)
        {
            if (itsSessionParticipants.Count == 0 && theLocal != null)
            {
                itsSessionParticipants[itsSessionParticipantID] = theLocal;
                aWasAlone = true;
            }
        }
        if (aWasAlone)
        {
            UpdateMyParticipantID();
        }
        // A newcomer that would refuse the store would sit in the session with nothing in it.
        if (!GetIsSessionOwner() || !FitsInOnePacket(GetCurrentDataSize(), "the store for " + theRemote))
        {
            return;
        }
        byte aNewID;
        lock (itsAdmitLock)
        {
            if (!AdmitNewcomer(theRemote, out aNewID, out Dictionary<byte, IPAddress> aMembers))
            {
                return;
            }
            SendSessionInfoToMembers(aMembers);
        }
        SafeEvents.Raise(EventClientConnect, this, new HostEventArgs(aNewID), itsLog);
        // Taken and queued as one step with the relaying: a change added meanwhile reaches the
        // newcomer either inside the full store or after it, never twice and never lost.
        lock (itsRelayLock)
        {
            itsCS.SendPaket(theRemote, SessionServerPaket.CreateData(false, GetCurrentData()));
        }
        SafeEvents.Raise(EventClientConnected, this, new HostEventArgs(aNewID), itsLog);
    }

    private bool AdmitNewcomer(IPAddress theRemote, out byte theNewID, out Dictionary<byte, IPAddress> theMembers)
    {
        theMembers = new Dictionary<byte, IPAddress>();
        lock (itsMemberLock)
        {
            string aRemote = AddressText(theRemote);
            // A request from a member is one that was overtaken by its own admission (an owner
            // that has since left answered it). Answering again would send a full store that
            // overwrites the changes the member has made since.
            if (itsSessionParticipants.Values.Any(theMember => AddressText(theMember) == aRemote))
            {
                itsLog.Warning("SessionServer: ignored a join request from " + aRemote + ", which is already a member");
                theNewID = 0;
                return false;
            }
            if (GetSessionParticipantMaxID() == byte.MaxValue || itsSessionParticipants.Count >= byte.MaxValue)
            {
                itsLog.Error("SessionServer: session is full, " + aRemote + " cannot be admitted");
                theNewID = 0;
                return false;
            }
            theNewID = (byte)(GetSessionParticipantMaxID() + 1);
            itsSessionParticipants[theNewID] = theRemote;
            theMembers = new Dictionary<byte, IPAddress>(itsSessionParticipants);
            return true;
        }
    }

    private void SendSessionInfoToMembers(Dictionary<byte, IPAddress> theMembers)
    {
        SessionServerPaket aPaket = SessionServerPaket.CreateSessionInfo(itsSessionName, theMembers, GetSessionTimeTicks());
        foreach (IPAddress aAddress in theMembers.Values)
        {
            if (!GetIsLocalIP(aAddress))
            {
                itsCS.SendPaket(aAddress, aPaket);
            }
        }
    }

    private void HandleSessionInfo(SessionServerPaket thePaket, IPAddress theRemote)
    {
        string? aJoining;
        lock (itsJoinLock)
        {
            aJoining = itsWaitingForSessionInfoPaketOnSession;
            if (aJoining != null)
            {
                if (thePaket.SessionName != aJoining || itsSessionName == aJoining || itsJoinClaimed)
                {
                    return;
                }
                if (!IsAnswerOfJoinedOwner(thePaket, theRemote))
                {
                    DropPaket(thePaket, theRemote, "it is not the owner of the session being joined");
                    return;
                }
                itsJoinClaimed = true;
                itsJoinGeneration++;
                itsTimerNetworkConnectTimeout?.Dispose();
                itsTimerNetworkConnectTimeout = null;
            }
        }
        if (aJoining != null)
        {
            CompleteJoin(aJoining, thePaket);
        }
        else
        {
            TakeMemberUpdate(thePaket, theRemote);
        }
    }

    private bool IsAnswerOfJoinedOwner(SessionServerPaket thePaket, IPAddress theRemote)
    {
        string aRemote = AddressText(theRemote);
        if (!itsJoinTargets.Contains(aRemote) || thePaket.Hosts.Count == 0)
        {
            return false;
        }
        return AddressText(thePaket.Hosts[thePaket.Hosts.Keys.Min()]) == aRemote;
    }

    private void CompleteJoin(string theName, SessionServerPaket thePaket)
    {
        EnterSessionInternal(theName);
        // A time beyond the calendar's range would make the start unrepresentable.
        long aSessionTime = Math.Clamp(thePaket.SessionTime, 0, DateTime.Now.Ticks - DateTime.MinValue.Ticks);
        SetSessionStartTime(DateTime.Now.AddTicks(-aSessionTime));
        byte aOwnerID;
        lock (itsMemberLock)
        {
            itsSessionParticipants.Clear();
            foreach (KeyValuePair<byte, IPAddress> aHost in thePaket.Hosts)
            {
                itsSessionParticipants[aHost.Key] = aHost.Value;
            }
            aOwnerID = GetSessionParticipantMinID();
        }
        UpdateMyParticipantID();
        UpdateUserSessionLists(false);
        lock (itsJoinLock)
        {
            itsWaitingForSessionInfoPaketOnSession = null;
            itsJoinTargets = new List<string>();
            itsJoinClaimed = false;
        }
        SafeEvents.Raise(EventConnectedToSessionOwner, this, new HostEventArgs(aOwnerID), itsLog);
        SafeEvents.Raise(EventSessionTimeUpdated, this, itsLog);
    }

    private void TakeMemberUpdate(SessionServerPaket thePaket, IPAddress theRemote)
    {
        lock (itsMemberLock)
        {
            if (itsSessionParticipants.Count == 0 || thePaket.SessionName != itsSessionName)
            {
                return;
            }
            if (!IsOwnerAddress(theRemote))
            {
                DropPaket(thePaket, theRemote, "only the session owner may send it");
                return;
            }
            itsSessionParticipants.Clear();
            foreach (KeyValuePair<byte, IPAddress> aHost in thePaket.Hosts)
            {
                itsSessionParticipants[aHost.Key] = aHost.Value;
            }
        }
        UpdateMyParticipantID();
    }

    /// <summary>Takes the own number from the member whose address is an own one.</summary>
    private void UpdateMyParticipantID()
    {
        lock (itsMemberLock)
        {
            foreach (KeyValuePair<byte, IPAddress> aMember in itsSessionParticipants)
            {
                if (GetIsLocalIP(aMember.Value))
                {
                    itsSessionParticipantID = aMember.Key;
                }
            }
        }
        UpdateStatusMessage();
    }
}
