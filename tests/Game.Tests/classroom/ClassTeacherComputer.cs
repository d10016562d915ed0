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
    public readonly BBClassTeacher itsTeacher;

    public ClassTeacherComputer(LessonNet theNet, IPAddress theAddress, Func<long>? theClock = null)
    {
        itsServer = new SessionServer(theNet.Settings(theAddress, itsLog), BBClassroom.itsStoreBytes);
        itsTeacher = new BBClassTeacher(itsServer, theNet.itsClassName, theNet.itsCode, theCheckMs: 100, theForceAfterMs: 3000,
            theDropAfterMs: 1500, theClock: theClock);
        itsTeacher.Open();
        Assert.True(Eventually.True(() => itsTeacher.IsOpen), "the class did not open:\n" + string.Join("\n", itsLog.Lines));
    }

    public void Dispose()
    {
        itsTeacher.Dispose();
        itsServer.Dispose();
    }
}
