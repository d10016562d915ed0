using System.Net;
using System.Text;
using ORC.Network;

namespace Bumbalo.Framework.Tests.net;

/// <summary>A started session server at its own loopback address that records its events as short texts.</summary>
internal sealed class SessionNode : IDisposable
{
    public readonly LogCapture itsLog = new();
    public readonly IPAddress itsAddress = LoopbackNet.NextAddress();
    public readonly SessionServer itsServer;
    private readonly List<string> itsEvents = new();
    private bool itsDisposed;

    public SessionNode(string theUser, int theDiscoveryPort, int theConnectionPort, int theStoreSize = 16,
        Func<NetworkSettings, NetworkSettings>? theChange = null)
    {
        NetworkSettings aSettings = LoopbackNet.Settings(itsAddress, theDiscoveryPort, theConnectionPort, itsLog);
        itsServer = new SessionServer(theChange == null ? aSettings : theChange(aSettings), theStoreSize)
        {
            UserName = theUser,
        };
        itsServer.EventClientConnect += (_, theArgs) => Record("connect " + theArgs.HostID);
        itsServer.EventClientConnected += (_, theArgs) => Record("connected " + theArgs.HostID);
        itsServer.EventClientDisConnected += (_, theArgs) => Record("disconnected " + theArgs.HostID);
        itsServer.EventConnectedToSessionOwner += (_, theArgs) => Record("owner " + theArgs.HostID);
        itsServer.EventConnectedToSessionOwnerStarted += (_, theName) => Record("started " + theName);
        itsServer.EventConnectedToSessionOwnerFailed += (_, theName) => Record("failed " + theName);
        itsServer.EventReceivedData += (_, theArgs) => Record((theArgs.IsDiff ? "diff " : "full ") + Encoding.ASCII.GetString(theArgs.Data));
        itsServer.EventReceivedPaket += (_, theArgs) => Record("user " + Encoding.ASCII.GetString(theArgs.Data));
        itsServer.EventUserJoinedSession += (_, theName) => Record("joined " + theName);
        itsServer.EventUserLeftSession += (_, theName) => Record("left " + theName);
        itsServer.Start();
        Assert.True(Eventually.True(() => itsServer.IsListening));
    }

    public string[] Events
    {
        get
        {
            lock (itsEvents)
            {
                return itsEvents.ToArray();
            }
        }
    }

    public string Store => Encoding.ASCII.GetString(itsServer.GetCurrentData());

    public bool Saw(string theEvent) => Events.Contains(theEvent);

    /// <summary>
    /// Asserts that the events starting with one of the prefixes become exactly these, in this
    /// order. Events are raised just after the state they report changes, so they may lag it.
    /// </summary>
    public void AssertEvents(string[] thePrefixes, params string[] theExpected)
    {
        string[] Matching() => Events.Where(theEvent => thePrefixes.Any(thePrefix => theEvent.StartsWith(thePrefix, StringComparison.Ordinal))).ToArray();
        Eventually.True(() => Matching().SequenceEqual(theExpected));
        Assert.Equal(theExpected, Matching());
    }

    /// <summary>Waits until this instance has heard every member of the session, then joins it and waits for the owner's answer.</summary>
    public void Join(string theSession, int theMembersAfter)
    {
        // A join request goes only to the members heard of; the owner must be among them.
        Assert.True(Eventually.True(() => itsServer.GetUsersInSession(theSession).Length == theMembersAfter - 1),
            $"{itsServer.UserName} never heard of every member of {theSession}");
        itsServer.EnterSession(theSession);
        Assert.True(Eventually.True(() => itsServer.SessionUsable && itsServer.GetCurrentSessionName() == theSession
            && itsServer.GetSessionParticipants().Count == theMembersAfter),
            $"{itsServer.UserName} could not join {theSession}:\n" + string.Join("\n", Events.Concat(itsLog.Lines)));
    }

    public void Dispose()
    {
        if (!itsDisposed)
        {
            itsDisposed = true;
            itsServer.Dispose();
        }
    }

    private void Record(string theEvent)
    {
        lock (itsEvents)
        {
            itsEvents.Add(theEvent);
        }
    }
}

/// <summary>Session servers of one test: they share a discovery port and a connection port.</summary>
internal sealed class SessionCluster : IDisposable
{
    public readonly int itsDiscoveryPort = LoopbackNet.FreeUdpPort();
    public readonly int itsConnectionPort = LoopbackNet.FreeTcpPort();
    public readonly List<SessionNode> itsNodes = new();

    /// <summary>A cluster of these users that has formed the session, the first user owning it.</summary>
    public static SessionCluster Formed(string theSession, params string[] theUsers)
    {
        var aCluster = new SessionCluster();
        foreach (string aUser in theUsers)
        {
            aCluster.Add(aUser);
        }
        aCluster.Form(theSession);
        return aCluster;
    }

    public SessionNode this[int theIndex] => itsNodes[theIndex];

    public SessionNode Add(string theUser, int theStoreSize = 16, Func<NetworkSettings, NetworkSettings>? theChange = null)
    {
        var aNode = new SessionNode(theUser, itsDiscoveryPort, itsConnectionPort, theStoreSize, theChange);
        itsNodes.Add(aNode);
        return aNode;
    }

    /// <summary>The first node creates the session alone, the others join it one after another.</summary>
    public void Form(string theSession)
    {
        itsNodes[0].itsServer.EnterSession(theSession);
        for (int aIndex = 1; aIndex < itsNodes.Count; aIndex++)
        {
            itsNodes[aIndex].Join(theSession, aIndex + 1);
        }
    }

    public void Dispose()
    {
        foreach (SessionNode aNode in itsNodes)
        {
            aNode.Dispose();
        }
    }
}
