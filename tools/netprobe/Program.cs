/*
 * Starts one discovery or session instance from the command line, waits for the peers it is told
 * to expect and reports through a single ProbeOutput, which also serves as the platform log. The
 * first argument picks RunDiscovery or RunSession, and both poll with WaitFor. The exit code
 * carries the verdict: 0 when the awaited state came in time, 1 for wrong usage, 2 for an
 * exception and 3 for a timeout.
 */
using System.Diagnostics;
using System.Text;
using Bumbalo.Tools.NetProbe;
using ORC.Network;

// Runs one LAN-session instance with the shipped defaults (limited broadcast, every
// local address) and prints what it sees, one line per event, for a test that starts
// one probe in each of several network namespaces.
//
//   discovery <name> <port> <neighbours> <stay-ms> <timeout-ms>
//   session create|join <user> <session> <discovery-port> <connection-port> <members> <stay-ms> <timeout-ms>
var aOutput = new ProbeOutput();
try
{
    // The counts include the mode word itself, so discovery takes five values after it and session
    // eight.
    return args.FirstOrDefault() switch
    {
        "discovery" when args.Length == 6 => RunDiscovery(args),
        "session" when args.Length == 9 => RunSession(args),
        _ => Usage(),
    };
}
catch (Exception aException)
{
    // A number that does not parse ends here too: int.Parse throws before either mode has started
    // anything.
    aOutput.Line("ERROR " + aException.Message);
    return 2;
}

int Usage()
{
    Console.Error.WriteLine("usage: discovery <name> <port> <neighbours> <stay-ms> <timeout-ms>");
    Console.Error.WriteLine("       session create|join <user> <session> <discovery-port> <connection-port> <members> <stay-ms> <timeout-ms>");
    return 1;
}

int RunDiscovery(string[] theArgs)
{
    string aName = theArgs[1];
    int aNeighbours = int.Parse(theArgs[3]);
    int aStayMs = int.Parse(theArgs[4]);
    int aTimeoutMs = int.Parse(theArgs[5]);
    using var aND = new NeighbourhoodDiscovery(new NetworkSettings { DiscoveryPort = int.Parse(theArgs[2]), Log = aOutput });
    aND.EventNeighbourAppeared += (_, theEvent) => aOutput.Line($"APPEARED {theEvent.Remote} {theEvent.Message}");
    aND.EventNeighbourDisappeared += (_, theEvent) => aOutput.Line($"DISAPPEARED {theEvent.Remote} {theEvent.Message}");
    aND.EventError += (_, theError, _) => aOutput.Line("NDERROR " + theError);
    aND.StatusMessage = aName;
    aND.Start();
    // A host counts only while its message is non-empty; one without a message does not bring the
    // probe closer to FOUND.
    bool aFound = WaitFor(() => aND.GetNeighbourhood().Count(theHost => theHost.Message.Length > 0) >= aNeighbours, aTimeoutMs);
    aOutput.Line(aFound ? "FOUND" : "TIMEOUT");
    // The instance stays up after its own verdict, even a timeout, so slower peers can still see
    // it.
    Thread.Sleep(aStayMs);
    aND.Stop();
    aOutput.Line("DONE");
    return aFound ? 0 : 3;
}

int RunSession(string[] theArgs)
{
    bool aCreate = theArgs[1] == "create";
    string aUser = theArgs[2];
    string aSession = theArgs[3];
    int aMembers = int.Parse(theArgs[6]);
    int aStayMs = int.Parse(theArgs[7]);
    int aTimeoutMs = int.Parse(theArgs[8]);
    var aSettings = new NetworkSettings { DiscoveryPort = int.Parse(theArgs[4]), ConnectionPort = int.Parse(theArgs[5]), Log = aOutput };
    using var aServer = new SessionServer(aSettings, 16) { UserName = aUser };
    aServer.Start();
    bool aOk;
    if (aCreate)
    {
        aServer.EnterSession(aSession);
        aOk = WaitFor(() => aServer.GetSessionParticipants().Count >= aMembers, aTimeoutMs);
        aServer.AddData(Encoding.UTF8.GetBytes("hello from " + aUser));
    }
    else
    {
        // Each of the three waits has the full timeout to itself, so 5000 ms can add up to nearly
        // 15 s. A failed wait skips the later ones, but the session is still entered and its state
        // printed.
        aOk = WaitFor(() => aServer.GetSessions().Contains(aSession), aTimeoutMs);
        aServer.EnterSession(aSession);
        aOk = aOk && WaitFor(() => aServer.SessionUsable && aServer.GetSessionParticipants().Count >= 2, aTimeoutMs);
        aOk = aOk && WaitFor(() => aServer.GetCurrentDataSize() > 0, aTimeoutMs);
    }
    aOutput.Line($"MEMBER {aServer.GetMySessionParticipantID()} OWNER {aServer.GetIsSessionOwner()} SESSION {aServer.GetCurrentSessionName()}");
    Thread.Sleep(aStayMs);
    aOutput.Line("STORE " + Encoding.UTF8.GetString(aServer.GetCurrentData()));
    aServer.Stop();
    aOutput.Line("DONE");
    return aOk ? 0 : 3;
}

// The condition is tested before the clock, so one that already holds succeeds even with a timeout
// of 0.
static bool WaitFor(Func<bool> theCondition, int theTimeoutMs)
{
    var aWatch = Stopwatch.StartNew();
    while (!theCondition())
    {
        if (aWatch.ElapsedMilliseconds > theTimeoutMs)
        {
            return false;
        }
        Thread.Sleep(20);
    }
    return true;
}
