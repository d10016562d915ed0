using Bumbalo.Tools.NetProbe;
using Bumbalo.Game.Classroom;
using ORC.Network;

namespace Bumbalo.Tools.ClassRig;

/// <summary>
/// A computer on the school network without the class code, as a curious pupil could set one up:
/// it enters the class's session (the session server lets any peer in), keeps every byte the session
/// gives it in a file, and on "forge" sends a result for a real pupil, with top scores, sealed under
/// every code but the right one it tries and once not sealed at all. Answers:
///   forge   -> FORGED count-sent
///   state   -> STATE in-session
/// </summary>
internal sealed class StrangerRole
{
    private readonly ProbeOutput itsOut = new();
    private readonly string itsClassName;
    private readonly string itsVictim;
    private readonly string itsDump;
    private readonly string itsRightCode;

    public StrangerRole(string[] theArgs)
    {
        // stranger CLASS VICTIM-ID DUMPFILE RIGHT-CODE (the one code it leaves out, so its guesses are all wrong)
        itsClassName = theArgs[1];
        itsVictim = theArgs[2];
        itsDump = theArgs[3];
        itsRightCode = theArgs[4];
    }

    public int Run()
    {
        using var aServer = new SessionServer(BBClassroom.DefaultSettings() with { Log = itsOut }, BBClassroom.itsStoreBytes);
        using var aDump = new FileStream(itsDump, FileMode.Create, FileAccess.Write, FileShare.Read);
        aServer.EventReceivedPaket += (_, theArgs) => Keep(aDump, theArgs.Data);
        aServer.UserName = BBClassroom.itsPupilUser;
        aServer.Start();
        using var aTimer = new Timer(_ => Enter(aServer), null, 0, 250);
        RigCommands.Serve(theWords => Answer(aServer, aDump, theWords));
        return 0;
    }

    private void Enter(SessionServer theServer)
    {
        if (theServer.SessionUsable && theServer.GetCurrentSessionName() != itsClassName && BBClassroom.IsAnnounced(theServer, itsClassName))
        {
            theServer.EnterSession(itsClassName);
        }
    }

    private static void Keep(FileStream theDump, byte[] theData)
    {
        lock (theDump)
        {
            theDump.Write(theData);
            theDump.Flush();
        }
    }

    private bool InSession(SessionServer theServer) =>
        theServer.GetCurrentSessionName() == itsClassName && theServer.GetIsNetworkSession() && theServer.GetSessionParticipants().ContainsKey(0);

    private void Answer(SessionServer theServer, FileStream theDump, string[] theWords)
    {
        switch (theWords[0])
        {
            case "forge":
                itsOut.Line("FORGED\t" + Forge(theServer));
                break;
            case "state":
                Keep(theDump, theServer.GetCurrentData());
                itsOut.Line("STATE\t" + InSession(theServer));
                break;
            default:
                itsOut.Line("UNKNOWN\t" + string.Join(' ', theWords));
                break;
        }
    }

    private int Forge(SessionServer theServer)
    {
        if (!InSession(theServer)) return 0;
        var aMessages = new BBPupilMessages(itsVictim);
        var aFake = new BBClassRun("Etappe 1_1", DateTime.UtcNow, 100, 0f, 0f);
        BBClassMessage aWhole = aMessages.Whole(new BBPupilProgress
        {
            itsPupilId = itsVictim, itsName = "Gefälscht", itsBestScores = new Dictionary<string, int> { ["Etappe 1_1"] = 100 }, itsRuns = [aFake],
        });
        BBClassMessage aRun = aMessages.Run(aFake);
        int aSent = 0;
        foreach (string aCode in new[] { "0000", "1234", "9999", "4711" }.Where(theCode => theCode != itsRightCode))
        {
            using var aLink = new BBClassLink(aCode, itsClassName);
            theServer.SendToOwner(aLink.Seal(aWhole));
            theServer.SendToOwner(aLink.Seal(aRun));
            aSent += 2;
        }
        theServer.SendToOwner(aWhole.Encode());
        theServer.SendToOwner(aRun.Encode());
        return aSent + 2;
    }
}
