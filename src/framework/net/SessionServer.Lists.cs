using System.Net;

namespace ORC.Network;

public partial class SessionServer
{
    /// <summary>
    /// A copy, so a caller may sort or change it without touching the shared array. An update
    /// replaces that array as a whole instead of editing it, so no lock is needed.
    /// </summary>
    public string[] GetSessions() => (string[])itsListSessions.Clone();

    /// <summary>Names of the other members of the own session ("Unknown" where discovery has not named them).</summary>
    public string[] GetUsersInSameSession() => (string[])itsListUsersInSession.Clone();

    /// <summary>Names of every user heard in the neighbourhood; names may repeat.</summary>
    public string[] GetUsersInNetwork() => (string[])itsListUsers.Clone();

    /// <summary>
    /// Names come in order of participant number, not alphabetically; a session nobody announces
    /// gives an empty array.
    /// </summary>
    public string[] GetUsersInSession(string theSessionName)
    {
        lock (itsListLock)
        {
            return itsDictSessionInfos.TryGetValue(theSessionName, out SessionInfo? aInfo)
                ? aInfo.itsUsers.OrderBy(theUser => theUser.Key).Select(theUser => theUser.Value).ToArray()
                : Array.Empty<string>();
        }
    }

    /// <summary>The first session that lists the user, or none.</summary>
    public string? GetSessionOfUser(string theUserName)
    {
        lock (itsListLock)
        {
            foreach (string aSession in itsListSessions)
            {
                // The match is exact, and announced names have had their at signs replaced by
                // blanks, so "A@B" is found only as "A B".
                if (itsDictSessionInfos.TryGetValue(aSession, out SessionInfo? aInfo) && aInfo.itsUsers.ContainsValue(theUserName))
                {
                    return aSession;
                }
            }
            return null;
        }
    }

    /// <summary>The addresses of the neighbours that announce that user name in that session.</summary>
    public IPAddress[] GetAddressesOfUser(string theSessionName, string theUserName) =>
        FindNeighboursInSession(theSessionName, theUserName).ToArray();

    /// <summary>The owner of that session, or the own user name for a session nobody announces.</summary>
    public string GetSessionOwnerName(string theSessionName)
    {
        lock (itsListLock)
        {
            return itsDictSessionInfos.TryGetValue(theSessionName, out SessionInfo? aInfo) ? aInfo.itsSessionOwner : itsUserName;
        }
    }

    public byte GetSessionOwnerID(string theSessionName)
    {
        lock (itsListLock)
        {
            return itsDictSessionInfos.TryGetValue(theSessionName, out SessionInfo? aInfo) ? aInfo.itsSessionOwnerID : (byte)0;
        }
    }

    /// <summary>
    /// Rebuilds the session and user lists from what discovery has heard, and works
    /// out who joined and left the own session since the last update.
    /// </summary>
    private void UpdateUserSessionLists(bool theSendLeftJoinedEvents)
    {
        // The events are posted under the lock, which fixes their order, and raised once it is released.
        lock (itsListLock)
        {
            var aSessions = new List<string>();
            var aUsers = new List<string>();
            CollectSessions(aSessions, aUsers);
            Dictionary<byte, IPAddress> aMembers = GetSessionParticipants();
            byte aOwnID = itsSessionParticipantID;
            string[] aOthers = aMembers
                .Where(theMember => theMember.Key != aOwnID)
                .OrderBy(theMember => theMember.Key)
                .Select(theMember => UserNameOf(theMember.Value) ?? "Unknown")
                .ToArray();
            List<IPAddress> aCurrent = aMembers.Values.ToList();
            // Both comparisons need the previous addresses, so they must run before
            // itsListIPsInSession is replaced. With A and B before and B and C now, C has joined
            // and A has left.
            List<string> aJoined = NamesNotIn(aCurrent, itsListIPsInSession);
            List<string> aLeft = NamesNotIn(itsListIPsInSession, aCurrent);
            itsListIPsInSession = aCurrent;

            itsListSessions = aSessions.ToArray();
            itsListUsers = aUsers.ToArray();
            itsListUsersInSession = aOthers;
            itsListEvents.Post(() => EventAvailableSessionsChanged?.Invoke(this, EventArgs.Empty));
            itsListEvents.Post(() => EventUsersChanged?.Invoke(this, EventArgs.Empty));
            // Without events the new addresses have still been stored, so a later update does not
            // report these changes either.
            if (theSendLeftJoinedEvents)
            {
                PostMemberChanges(aJoined, aLeft);
            }
        }
        itsListEvents.Drain();
    }

    private void CollectSessions(List<string> theSessions, List<string> theUsers)
    {
        itsDictSessionInfos.Clear();
        NeighbourhoodHost[] aNeighbours = itsND.GetNeighbourhood();
        itsStatusTexts.Keep(aNeighbours);
        foreach (NeighbourhoodHost aHost in aNeighbours)
        {
            // An empty text would split into one part instead of three and be reported as a fault,
            // so such a host is skipped before decoding.
            if (aHost.Message.Length == 0)
            {
                continue;
            }
            SSHostInfo? aInfo = itsStatusTexts.Decode(aHost);
            if (aInfo == null)
            {
                continue;
            }
            // Entries are not removed here, so a member that has fallen silent can still be named
            // when its leaving is reported.
            itsDictIPToUserName[AddressText(aHost.Remote)] = aInfo.UserName;
            if (!theSessions.Contains(aInfo.SessionName))
            {
                theSessions.Add(aInfo.SessionName);
            }
            theUsers.Add(aInfo.UserName);
            if (!itsDictSessionInfos.TryGetValue(aInfo.SessionName, out SessionInfo? aSession))
            {
                aSession = new SessionInfo();
                itsDictSessionInfos[aInfo.SessionName] = aSession;
            }
            // If two hosts announce the same number in one session, the later one replaces the
            // earlier here, though both names stay in theUsers.
            aSession.itsUsers[aInfo.ID] = aInfo.UserName;
        }
        foreach (SessionInfo aSession in itsDictSessionInfos.Values)
        {
            // Min throws on an empty table, but a session is only created above together with its
            // first user. Numbers 3, 5 and 8 make 3 the owner.
            byte aOwnerID = aSession.itsUsers.Keys.Min();
            aSession.itsSessionOwnerID = aOwnerID;
            aSession.itsSessionOwner = aSession.itsUsers[aOwnerID];
        }
    }

    private void PostMemberChanges(List<string> theJoined, List<string> theLeft)
    {
        foreach (string aName in theJoined)
        {
            itsListEvents.Post(() => EventUserJoinedSession?.Invoke(this, aName));
        }
        foreach (string aName in theLeft)
        {
            itsListEvents.Post(() =>
            {
                itsLog.Info("user left the session." + aName);
                EventUserLeftSession?.Invoke(this, aName);
            });
        }
    }

    /// <summary>Known user names of the addresses in theFrom that are not in theOthers.</summary>
    private List<string> NamesNotIn(List<IPAddress> theFrom, List<IPAddress> theOthers)
    {
        // Compares texts, since an IPv4 address and its IPv6-mapped form are unequal as IPAddress
        // objects but give the same AddressText.
        HashSet<string> aOthers = theOthers.Select(AddressText).ToHashSet();
        var aResult = new List<string>();
        foreach (IPAddress aAddress in theFrom)
        {
            string? aName = UserNameOf(aAddress);
            if (!aOthers.Contains(AddressText(aAddress)) && aName != null)
            {
                aResult.Add(aName);
            }
        }
        return aResult;
    }

    private string? UserNameOf(IPAddress theAddress) =>
        itsDictIPToUserName.TryGetValue(AddressText(theAddress), out string? aName) ? aName : null;
}
