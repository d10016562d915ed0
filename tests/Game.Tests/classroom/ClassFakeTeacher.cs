using Bumbalo.Framework.Tests.net;
using Bumbalo.Game.Classroom;
using ORC.Network;

namespace Bumbalo.Game.Tests.Classroom;

/// <summary>
/// A computer that announces a teacher under the class's name without the class's code, in a
/// session of its own as a teacher's would be, and answers what pupils send in one of a few ways.
/// </summary>
internal sealed class ClassFakeTeacher : IDisposable
{
    public readonly LogCapture itsLog = new();
    public readonly SessionServer itsServer;
    private readonly BBClassLink itsLink;
    private readonly eFakeAnswer itsAnswer;
    private int itsReceived;

    public ClassFakeTeacher(LessonNet theNet, eFakeAnswer theFakeAnswer)
    {
        itsAnswer = theFakeAnswer;
        // Neither the class's code nor the wrong one the tests' intruder types.
        itsLink = new BBClassLink(((int.Parse(theNet.itsCode) + 2) % 10000).ToString("D4"), theNet.itsClassName);
        itsServer = new SessionServer(theNet.Settings(LoopbackNet.NextAddress(), itsLog), BBClassroom.itsStoreBytes)
        {
            UserName = BBClassroom.itsTeacherUser,
        };
        itsServer.EventReceivedPaket += HandlePaket;
        itsServer.Start();
        itsServer.CreateSession(theNet.itsClassName);
    }

    /// <summary>Packets pupils sent it: they joined it.</summary>
    public int Received => Volatile.Read(ref itsReceived);

    private void HandlePaket(object? theSender, UserDataEventArgs theArgs)
    {
        Interlocked.Increment(ref itsReceived);
        switch (itsAnswer)
        {
            case eFakeAnswer.eRefuses:
                itsServer.DistributeToClient(theArgs.SenderID, BBClassLink.Refusal());
                break;
            case eFakeAnswer.eSealsUnderAnotherCode:
                itsServer.DistributeToClient(theArgs.SenderID, itsLink.Seal(new BBClassMessage { itsKind = eClassMessage.eWelcome }));
                itsServer.DistributeToClient(theArgs.SenderID, itsLink.Seal(new BBClassMessage { itsKind = eClassMessage.ePong, itsPongTicks = 1 }));
                break;
        }
    }

    public void Dispose()
    {
        itsServer.EventReceivedPaket -= HandlePaket;
        itsServer.Dispose();
        itsLink.Dispose();
    }
}
