using System.Net;
using Bumbalo.Framework.Tests.net;
using Bumbalo.Game.Classroom;
using ORC.Network;

namespace Bumbalo.Game.Tests.Classroom;

/// <summary>The teacher's computer for the lesson tests: a session server at its own loopback address and an open class.</summary>
internal sealed class ClassTeacherComputer : IDisposable
{
    public readonly LogCapture itsLog = new();
    public readonly SessionServer itsServer;
    private readonly LessonNet itsNet;
    private readonly Func<long>? itsClock;
    public BBClassTeacher itsTeacher;

    public ClassTeacherComputer(LessonNet theNet, IPAddress theAddress, Func<long>? theClock = null)
    {
        itsNet = theNet;
        itsClock = theClock;
        itsServer = new SessionServer(theNet.Settings(theAddress, itsLog), BBClassroom.itsStoreBytes);
        itsTeacher = OpenClass();
    }

    /// <summary>
    /// The game stops answering while its connections stay open, as a hung program or a network that
    /// drops packets without closing anything looks to the pupils; the class's session stays.
    /// </summary>
    public void Hang() => itsTeacher.Dispose();

    /// <summary>The game answers again, knowing nothing of what came meanwhile.</summary>
    public void Resume() => itsTeacher = OpenClass();

    private BBClassTeacher OpenClass()
    {
        var aTeacher = new BBClassTeacher(itsServer, itsNet.itsClassName, itsNet.itsCode, theCheckMs: 100, theDropAfterMs: 1500, theClock: itsClock);
        aTeacher.Open();
        Assert.True(Eventually.True(() => aTeacher.IsOpen), "the class did not open:\n" + string.Join("\n", itsLog.Lines));
        return aTeacher;
    }

    public void Dispose()
    {
        itsTeacher.Dispose();
        itsServer.Dispose();
    }
}
