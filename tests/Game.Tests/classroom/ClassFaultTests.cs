using System.Net;
using Bumbalo.Framework.Tests.net;
using Bumbalo.Game.Classroom;
using ORC.Network;
using static Bumbalo.Game.Tests.Classroom.ClassLessonTests;

namespace Bumbalo.Game.Tests.Classroom;

/// <summary>A class on loopback addresses with what goes wrong on a school network: strangers, leftovers, a teacher that hangs.</summary>
public class ClassFaultTests
{
    private static bool IsEnded(ClassPupilDriver thePupil) =>
        thePupil.itsPupil.State is eClassPupilState.eWrongCode or eClassPupilState.eLeft or eClassPupilState.eClosedByTeacher;

    [Theory]
    [InlineData(eFakeAnswer.eSilent)]
    [InlineData(eFakeAnswer.eSealsUnderAnotherCode)]
    [InlineData(eFakeAnswer.eRefuses)]
    public void AFakeTeacherFirst_NeitherHoldsTheClassNorTurnsThePupilsAway(eFakeAnswer theAnswer)
    {
        var aNet = new LessonNet();
        using var aFake = new ClassFakeTeacher(aNet, theAnswer);
        PupilStore[] aStores = new[] { "Mia", "Ben", "Léa" }.Select(theName => new PupilStore(theName, 1)).ToArray();
        var aPupils = new List<ClassPupilDriver>();
        ClassTeacherComputer? aTeacher = null;
        using var aIntruder = new ClassPupilDriver(aNet, new PupilStore("Intruder", 2), aNet.WrongCode);
        try
        {
            if (theAnswer != eFakeAnswer.eRefuses)
            {
                // With only the fake to ask, silence or what does not open is no answer: nobody gives up.
                aPupils.AddRange(aStores.Select(theStore => new ClassPupilDriver(aNet, theStore, aNet.itsCode)));
                Assert.True(Eventually.True(() => aFake.Received > 0), "no pupil tried the fake");
                Thread.Sleep(3500);
                Assert.All(aPupils.Append(aIntruder), thePupil => Assert.False(IsEnded(thePupil) || thePupil.itsPupil.State == eClassPupilState.eInClass,
                    thePupil.itsPupil.State.ToString()));
            }
            aTeacher = new ClassTeacherComputer(aNet, LoopbackNet.NextAddress());
            if (aPupils.Count == 0) aPupils.AddRange(aStores.Select(theStore => new ClassPupilDriver(aNet, theStore, aNet.itsCode)));

            WaitInClass(aPupils);
            foreach (ClassPupilDriver aPupil in aPupils) PlayALittle(aPupil, 0);
            AssertTableIsTheClass(aTeacher, aStores);
            // A wrong code is told as such once the real teacher refused it as well.
            Assert.True(Eventually.True(() => aIntruder.itsPupil.State == eClassPupilState.eWrongCode, 20000), aIntruder.itsPupil.State.ToString());
            Assert.True(aFake.Received > 0, "the wrong code never tried the fake");
            Assert.DoesNotContain(aTeacher.itsTeacher.Table.Rows(), theRow => theRow.itsName == "Intruder");
        }
        finally
        {
            aPupils.ForEach(thePupil => thePupil.Dispose());
            aTeacher?.Dispose();
        }
    }

    [Fact]
    public void AMemberThatStaysInTheSession_DoesNotKeepARestartedTeacherFromTheClass()
    {
        var aNet = new LessonNet();
        IPAddress aTeacherAddress = LoopbackNet.NextAddress();
        var aTeacher = new ClassTeacherComputer(aNet, aTeacherAddress);
        PupilStore[] aStores = new[] { "Mia", "Ben" }.Select(theName => new PupilStore(theName, 3)).ToArray();
        var aPupils = aStores.Select(theStore => new ClassPupilDriver(aNet, theStore, aNet.itsCode)).ToArray();
        var aStaying = new SessionServer(aNet.Settings(LoopbackNet.NextAddress(), new LogCapture()), BBClassroom.itsStoreBytes)
        {
            UserName = BBClassroom.itsPupilUser,
        };
        try
        {
            WaitInClass(aPupils);
            aStaying.Start();
            Assert.True(Eventually.True(() =>
            {
                aStaying.EnterSession(aNet.itsClassName);
                return aStaying.GetCurrentSessionName() == aNet.itsClassName && aStaying.GetIsNetworkSession();
            }), "the staying member never joined");
            foreach (ClassPupilDriver aPupil in aPupils) PlayALittle(aPupil, 0);

            aTeacher.Dispose();
            // It stays in what is left of the class's session and announces it.
            Assert.True(Eventually.True(() => !aStaying.GetSessionParticipants().ContainsKey(0)), "the staying member never saw the teacher go");
            Assert.Equal(aNet.itsClassName, aStaying.GetCurrentSessionName());
            PlayALittle(aPupils[1], 1);

            aTeacher = new ClassTeacherComputer(aNet, aTeacherAddress);
            WaitInClass(aPupils);
            AssertTableIsTheClass(aTeacher, aStores);
        }
        finally
        {
            aStaying.Dispose();
            aTeacher.Dispose();
            foreach (ClassPupilDriver aPupil in aPupils) aPupil.Dispose();
        }
    }

    [Fact]
    public void ATeacherSilentLongerThanTheDropTime_GetsEveryPupilsWholeProgressOnceItAnswers()
    {
        var aNet = new LessonNet();
        using var aTeacher = new ClassTeacherComputer(aNet, LoopbackNet.NextAddress());
        PupilStore[] aStores = new[] { "Mia", "Ben", "Léa" }.Select(theName => new PupilStore(theName, 2)).ToArray();
        var aPupils = new ClassPupilDriver[aStores.Length];
        try
        {
            JoinAndPlayARound(aNet, aTeacher, aStores, aPupils);
            byte[] aNumbers = aPupils.Select(thePupil => thePupil.itsServer.GetMySessionParticipantID()).ToArray();

            aTeacher.Hang();
            Assert.True(Eventually.True(() => aPupils.All(thePupil => thePupil.itsPupil.State == eClassPupilState.eLooking)),
                "a pupil did not notice the teacher was gone");
            // What is played now goes nowhere.
            foreach (ClassPupilDriver aPupil in aPupils) PlayALittle(aPupil, 1);
            aTeacher.Resume();

            WaitInClass(aPupils);
            AssertTableIsTheClass(aTeacher, aStores);
            // They waited in the session: the teacher, which still counted them in, never had to take them again.
            Assert.Equal(aNumbers, aPupils.Select(thePupil => thePupil.itsServer.GetMySessionParticipantID()).ToArray());
            Assert.Equal(aPupils.Length + 1, aTeacher.itsServer.GetSessionParticipants().Count);
        }
        finally
        {
            foreach (ClassPupilDriver? aPupil in aPupils) aPupil?.Dispose();
        }
    }

    [Fact]
    public void AMemberTryingEveryCode_IsNotListenedToBeforeItGetsThere_WhileThePupilsAre()
    {
        var aNet = new LessonNet();
        using var aTeacher = new ClassTeacherComputer(aNet, LoopbackNet.NextAddress());
        var aStore = new PupilStore("Mia", 1);
        var aGuesserStore = new PupilStore("Guesser", 1);
        var aGuesser = new SessionServer(aNet.Settings(aGuesserStore.itsAddress, new LogCapture()), BBClassroom.itsStoreBytes)
        {
            UserName = BBClassroom.itsPupilUser,
        };
        int aSealed = 0;
        aGuesser.EventReceivedPaket += (_, theArgs) =>
        {
            if (!BBClassLink.IsRefusal(theArgs.Data)) Interlocked.Increment(ref aSealed);
        };
        var aPupils = new ClassPupilDriver[1];
        try
        {
            aGuesser.Start();
            Assert.True(Eventually.True(() =>
            {
                aGuesser.EnterSession(aNet.itsClassName);
                return aGuesser.GetCurrentSessionName() == aNet.itsClassName && aGuesser.GetIsNetworkSession();
            }), "the guesser never joined");
            // Every code in turn, the class's last.
            int aRight = int.Parse(aNet.itsCode);
            var aWhole = new BBPupilMessages(aGuesserStore.itsPupilId).Whole(aGuesserStore.Progress());
            for (int aTry = 1; aTry <= 10000; aTry++)
            {
                using var aLink = new BBClassLink(((aRight + aTry) % 10000).ToString("D4"), aNet.itsClassName);
                aGuesser.SendToOwner(aLink.Seal(aWhole with { itsSenderHost = aGuesser.GetMySessionParticipantID() }));
            }

            Assert.True(Eventually.True(() => aTeacher.itsTeacher.Refused >= 10000, 30000), $"the teacher heard {aTeacher.itsTeacher.Refused} of 10000");
            JoinAndPlayARound(aNet, aTeacher, [aStore], aPupils);
            Assert.DoesNotContain(aTeacher.itsTeacher.Table.Rows(), theRow => theRow.itsName == "Guesser");
            Assert.Equal(0, aSealed);
        }
        finally
        {
            aGuesser.Dispose();
            aPupils[0]?.Dispose();
        }
    }
}
