using System.Net;

namespace ORC.Network;

public partial class SessionServer
{
    /// <summary>
    /// Every received packet passes here. What only the owner may send is taken only
    /// from the owner's address, and what only members may send the owner only from
    /// members; everything else is logged and dropped.
    /// </summary>
    private void HandleEventPaketReceived(object? theSender, ConnectionServerPaketEventArgs<SessionServerPaket> theArgs)
    {
        SessionServerPaket aPaket = theArgs.Paket;
        IPAddress? aRemote = theArgs.RemoteIP;
        if (aRemote == null)
        {
            return;
        }
        switch (aPaket.Command)
        {
            case ePaketCommand.EnterSession:
                HandleEnterSession(theArgs.LocalIP, aRemote);
                break;
            case ePaketCommand.SessionInfo:
                HandleSessionInfo(aPaket, aRemote);
                break;
            case ePaketCommand.DataFull:
            case ePaketCommand.DataDiff:
                HandleData(aPaket, aRemote);
                break;
            case ePaketCommand.User:
                HandleUser(aPaket, aRemote);
                break;
            default:
                DropPaket(aPaket, aRemote, "the command is not handled");
                break;
        }
    }

    /// <summary>A connection closed: the member at that address is removed.</summary>
    private void HandleEventHostDisconnected(object? theSender, IPAddress? theAddress)
    {
        itsND.Refresh();
        byte aRemoved = byte.MaxValue;
        bool aFound = false;
        if (theAddress != null)
        {
            string aText = AddressText(theAddress);
            lock (itsMemberLock)
            {
                foreach (KeyValuePair<byte, IPAddress> aMember in itsSessionParticipants)
                {
                    if (AddressText(aMember.Value) == aText)
                    {
                        aRemoved = aMember.Key;
                        aFound = true;
                        break;
                    }
                }
                if (aFound)
                {
                    itsSessionParticipants.Remove(aRemoved);
                }
            }
        }
        if (aFound)
        {
            TellMembersAboutLoss();
        }
        UpdateUserSessionLists(true);
        SafeEvents.Raise(EventClientDisConnected, this, new HostEventArgs(aRemoved), itsLog);
    }

    // A member only has connections to those it asked to join and to later newcomers, so it
    // may never hear of a loss itself; kept, the lost member could later be taken for the
    // owner and swallow the changes sent to it.
    private void TellMembersAboutLoss()
    {
        lock (itsAdmitLock)
        {
            Dictionary<byte, IPAddress> aMembers;
            lock (itsMemberLock)
            {
                if (itsSessionParticipants.Count < 2 || !GetIsSessionOwner())
                {
                    return;
                }
                aMembers = new Dictionary<byte, IPAddress>(itsSessionParticipants);
            }
            SendSessionInfoToMembers(aMembers);
        }
    }

    /// <summary>True when the address is that of the current owner. Call under the member lock.</summary>
    private bool IsOwnerAddress(IPAddress theAddress)
    {
        return itsSessionParticipants.Count > 0
            && AddressText(itsSessionParticipants[GetSessionParticipantMinID()]) == AddressText(theAddress);
    }

    /// <summary>True when the address is that of another member of the own session.</summary>
    private bool IsOtherMemberAddress(IPAddress theAddress)
    {
        string aText = AddressText(theAddress);
        lock (itsMemberLock)
        {
            return !GetIsLocalIP(theAddress) && itsSessionParticipants.Values.Any(theMember => AddressText(theMember) == aText);
        }
    }

    /// <summary>
    /// At the owner, only members may send; elsewhere only the owner may.
    /// Returns false (and logs) when the sender is not allowed.
    /// </summary>
    private bool AcceptFromSender(SessionServerPaket thePaket, IPAddress theRemote, bool theIsOwner)
    {
        bool aAllowed;
        if (theIsOwner)
        {
            aAllowed = IsOtherMemberAddress(theRemote);
        }
        else
        {
            lock (itsMemberLock)
            {
                aAllowed = IsOwnerAddress(theRemote) && !GetIsLocalIP(theRemote);
            }
        }
        if (!aAllowed)
        {
            DropPaket(thePaket, theRemote, theIsOwner ? "the sender is not a member of the session" : "only the session owner may send it");
        }
        return aAllowed;
    }

    private void DropPaket(SessionServerPaket thePaket, IPAddress theRemote, string theReason)
    {
        itsLog.Warning("SessionServer: dropped " + thePaket.Command + " from " + theRemote + ": " + theReason);
    }
}
