using System.Net;

namespace ORC.Network;

public partial class SessionServer
{
    // Appending and passing on happen as one step, so that every member receives
    // the changes in the order the sender's own store holds them.
    private readonly object itsRelayLock = new();

    /// <summary>Appends to the own store and sends the change on; refused while joining.</summary>
    public void AddData(byte[] theDataDiff)
    {
        if (!SessionUsable || !FitsInOnePacket(LengthOf(theDataDiff), "a data change"))
        {
            return;
        }
        lock (itsRelayLock)
        {
            itsDataStore.Add(theDataDiff);
            DistributeData(theDataDiff, new List<IPAddress>());
        }
    }

    /// <summary>Empties the own store, then appends the bytes. Nothing is sent.</summary>
    public void ResetDataStore(byte[] theData) => itsDataStore.Replace(theData);

    /// <summary>A user message to the owner; only as a member that is not the owner.</summary>
    public void SendToOwner(byte[] theData)
    {
        if (!SessionUsable || !GetIsNetworkSession() || GetIsSessionOwner() || !FitsInOnePacket(LengthOf(theData), "a user message"))
        {
            return;
        }
        IPAddress? aOwner = GetOwnerAddress();
        if (aOwner != null)
        {
            itsCS.SendPaket(aOwner, SessionServerPaket.CreateUser(theData));
        }
    }

    /// <summary>A user message from the owner to the member with that number.</summary>
    public void DistributeToClient(byte theHostID, byte[] theData)
    {
        if (!SessionUsable || !GetIsNetworkSession() || !GetIsSessionOwner() || !FitsInOnePacket(LengthOf(theData), "a user message"))
        {
            return;
        }
        IPAddress? aAddress;
        lock (itsMemberLock)
        {
            itsSessionParticipants.TryGetValue(theHostID, out aAddress);
        }
        if (aAddress != null && !GetIsLocalIP(aAddress))
        {
            itsCS.SendPaket(aAddress, SessionServerPaket.CreateUser(theData));
        }
    }

    /// <summary>A user message from the owner to every other member.</summary>
    public void DistributeToClients(byte[] theData)
    {
        if (!SessionUsable || !GetIsNetworkSession() || !GetIsSessionOwner() || !FitsInOnePacket(LengthOf(theData), "a user message"))
        {
            return;
        }
        SessionServerPaket aPaket = SessionServerPaket.CreateUser(theData);
        foreach (IPAddress aAddress in GetSessionParticipants().Values)
        {
            if (!GetIsLocalIP(aAddress))
            {
                itsCS.SendPaket(aAddress, aPaket);
            }
        }
    }

    /// <summary>
    /// The owner sends a change to every member but the ignored ones and itself;
    /// any other member sends it to the owner only.
    /// </summary>
    private void DistributeData(byte[] theDataDiff, List<IPAddress> theIgnored)
    {
        SessionServerPaket aPaket = SessionServerPaket.CreateData(true, theDataDiff);
        if (!GetIsSessionOwner())
        {
            IPAddress? aOwner = GetOwnerAddress();
            if (aOwner != null)
            {
                itsCS.SendPaket(aOwner, aPaket);
            }
            return;
        }
        HashSet<string> aIgnored = theIgnored.Select(AddressText).ToHashSet();
        foreach (IPAddress aAddress in GetSessionParticipants().Values)
        {
            if (!aIgnored.Contains(AddressText(aAddress)) && !GetIsLocalIP(aAddress))
            {
                itsCS.SendPaket(aAddress, aPaket);
            }
        }
    }

    private void HandleData(SessionServerPaket thePaket, IPAddress theRemote)
    {
        bool aIsOwner = GetIsSessionOwner();
        if (aIsOwner && !thePaket.IsDiff)
        {
            return;
        }
        if (!AcceptFromSender(thePaket, theRemote, aIsOwner))
        {
            return;
        }
        byte[] aData = thePaket.Data ?? Array.Empty<byte>();
        lock (itsRelayLock)
        {
            if (thePaket.IsDiff)
            {
                itsDataStore.Add(aData);
            }
            else
            {
                itsDataStore.Replace(aData);
            }
            if (aIsOwner)
            {
                DistributeData(aData, new List<IPAddress> { theRemote });
            }
        }
        SafeEvents.Raise(EventReceivedData, this, new DataEventArgs(thePaket.IsDiff, aData), itsLog);
    }

    private void HandleUser(SessionServerPaket thePaket, IPAddress theRemote)
    {
        if (AcceptFromSender(thePaket, theRemote, GetIsSessionOwner()))
        {
            SafeEvents.Raise(EventReceivedPaket, this, new UserDataEventArgs(thePaket.Data ?? Array.Empty<byte>(), MemberIDOf(theRemote)), itsLog);
        }
    }

    /// <summary>False (and logged) when a peer would refuse a body of that size and drop the connection.</summary>
    private bool FitsInOnePacket(int theSize, string theWhat)
    {
        if (theSize <= itsSettings.MaxBodySize)
        {
            return true;
        }
        itsLog.Error("SessionServer: " + theWhat + " of " + theSize + "B is larger than the " + itsSettings.MaxBodySize
            + "B a peer takes in one packet: not sent");
        return false;
    }

    private static int LengthOf(byte[]? theData) => theData?.Length ?? 0;

    private byte MemberIDOf(IPAddress theAddress)
    {
        string aText = AddressText(theAddress);
        lock (itsMemberLock)
        {
            return itsSessionParticipants.FirstOrDefault(theMember => AddressText(theMember.Value) == aText).Key;
        }
    }

    private IPAddress? GetOwnerAddress()
    {
        lock (itsMemberLock)
        {
            return itsSessionParticipants.Count == 0 ? null : itsSessionParticipants[GetSessionParticipantMinID()];
        }
    }
}
