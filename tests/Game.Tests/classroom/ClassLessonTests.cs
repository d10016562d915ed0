using System.Net;
using System.Text;
using Bumbalo.Framework.Tests.net;
using Bumbalo.Game.Classroom;
using ORC.Network;

namespace Bumbalo.Game.Tests.Classroom;

/// <summary>
/// One teacher and several pupils on loopback addresses, each with the game's own classroom code
/// over the framework's session server; the pupils are drivers, not the whole game.
/// </summary>
public class ClassLessonTests
{
    private sealed class TeacherComputer : IDisposable
    {
        public readonly LogCapture itsLog = new();
        public readonly SessionServer itsServer;
        public readonly BBClassTeacher itsTeacher;

        public TeacherComputer(LessonNet theNet, IPAddress theAddress)
        {
            itsServer = new SessionServer(theNet.Settings(theAddress, itsLog), BBClassroom.itsStoreBytes);
            itsTeacher = new BBClassTeacher(itsServer, theNet.itsClassName, theNet.itsCode, theCheckMs: 100, theForceAfterMs: 3000);
            itsTeacher.Open();
            Assert.True(Eventually.True(() => itsTeacher.IsOpen), "the class did not open:\n" + string.Join("\n", itsLog.Lines));
        }

        public void Dispose()
        {
            itsTeacher.Dispose();
            itsServer.Dispose();
        }
    }

    private static void AssertTableIsTheClass(TeacherComputer theTeacher, IEnumerable<PupilStore> thePupils)
    {
        string[] Expected() => thePupils.Select(thePupil => thePupil.ExpectedRow()).Order(StringComparer.Ordinal).ToArray();
        string[] Shown() => theTeacher.itsTeacher.Table.Rows().Select(LessonNet.Describe).Order(StringComparer.Ordinal).ToArray();
        Eventually.True(() => Expected().SequenceEqual(Shown()), 20000);
        Assert.Equal(Expected(), Shown());
    }

    private static void PlayALittle(ClassPupilDriver thePupil, int theRound)
    {
        thePupil.OpenTask($"1-{theRound + 1}");
        thePupil.Play($"1-{theRound + 1}", 40 + theRound * 10, 5f * theRound - 10f);
        thePupil.Play($"1-{theRound + 1}", 55 + theRound * 10, 3f);
        thePupil.Practise(90);
    }

    private static void WaitInClass(IEnumerable<ClassPupilDriver> thePupils)
    {
        foreach (ClassPupilDriver aPupil in thePupils)
        {
            Assert.True(Eventually.True(() => aPupil.itsPupil.State == eClassPupilState.eInClass, 20000),
                $"a pupil never came into the class ({aPupil.itsPupil.State}):\n" + string.Join("\n", aPupil.itsLog.Lines));
        }
    }

    [Fact]
    public void Lesson_TableEqualsThePupilsProgress_AndAPeerWithoutTheCodeGetsNothingIn()
    {
        var aNet = new LessonNet();
        using var aTeacher = new TeacherComputer(aNet, LoopbackNet.NextAddress());
        PupilStore[] aStores = new[] { "Mia", "Ben", "Léa", "Tom", "Ayşe", "Noah" }.Select((theName, theIndex) => new PupilStore(theName, theIndex % 3 + 1)).ToArray();
        var aPupils = aStores.Select(theStore => new ClassPupilDriver(aNet, theStore, aNet.itsCode)).ToList();
        var aIntruderStore = new PupilStore("Intruder", 1);
        using var aIntruder = new ClassPupilDriver(aNet, aIntruderStore, aNet.WrongCode);
        int aSealedToIntruder = 0;
        aIntruder.itsServer.EventReceivedPaket += (_, _) => Interlocked.Increment(ref aSealedToIntruder);
        try
        {
            WaitInClass(aPupils);
            for (int aRound = 0; aRound < 3; aRound++)
            {
                foreach (ClassPupilDriver aPupil in aPupils) PlayALittle(aPupil, aRound);
            }
            aIntruder.Play("1-1", 100, 0f);

            AssertTableIsTheClass(aTeacher, aStores);
            Assert.True(Eventually.True(() => aIntruder.itsPupil.State == eClassPupilState.eWrongCode), aIntruder.itsPupil.State.ToString());
            Assert.DoesNotContain(aTeacher.itsTeacher.Table.Rows(), theRow => theRow.itsName == "Intruder");
            Assert.True(aTeacher.itsTeacher.Refused > 0, "the intruder's whole progress reached the teacher and was refused");
            Assert.True(aIntruder.itsPupil.IsConnected || aIntruder.itsPupil.State == eClassPupilState.eWrongCode);
            // Nothing sealed under the class key reached it: it has nothing to try codes against.
            Assert.Equal(0, aSealedToIntruder);
            Assert.Equal(0, aPupils.Sum(thePupil => thePupil.itsServer.GetCurrentData().Length));
        }
        finally
        {
            aPupils.ForEach(thePupil => thePupil.Dispose());
        }
    }

    [Fact]
    public void PupilRestarted_TeacherRestarted_PupilLeaving_TheTableEndsComplete()
    {
        var aNet = new LessonNet();
        IPAddress aTeacherAddress = LoopbackNet.NextAddress();
        var aTeacher = new TeacherComputer(aNet, aTeacherAddress);
        PupilStore[] aStores = new[] { "Mia", "Ben", "Léa" }.Select(theName => new PupilStore(theName, 2)).ToArray();
        var aPupils = aStores.Select(theStore => new ClassPupilDriver(aNet, theStore, aNet.itsCode)).ToArray();
        try
        {
            WaitInClass(aPupils);
            foreach (ClassPupilDriver aPupil in aPupils) PlayALittle(aPupil, 0);
            AssertTableIsTheClass(aTeacher, aStores);

            // Mia's game is killed; she plays on alone, then starts the game again.
            aPupils[0].Dispose();
            aStores[0].Add("1-4", 99, 1f);
            aPupils[0] = new ClassPupilDriver(aNet, aStores[0], aNet.itsCode);
            WaitInClass(aPupils);
            AssertTableIsTheClass(aTeacher, aStores);

            // The teacher's computer restarts mid-lesson; the pupils play on meanwhile.
            aTeacher.Dispose();
            PlayALittle(aPupils[1], 1);
            aTeacher = new TeacherComputer(aNet, aTeacherAddress);
            WaitInClass(aPupils);
            PlayALittle(aPupils[2], 2);
            AssertTableIsTheClass(aTeacher, aStores);

            aPupils[2].itsPupil.Leave();
            Assert.True(Eventually.True(() => aTeacher.itsTeacher.Table.Rows().Single(theRow => theRow.itsName == "Léa").itsLeft));
            Assert.Equal(eClassPupilState.eLeft, aPupils[2].itsPupil.State);
            Assert.True(Eventually.True(() => !aPupils[2].itsPupil.IsConnected));

            aTeacher.itsTeacher.Close();
            Assert.True(Eventually.True(() => aPupils[..2].All(thePupil => thePupil.itsPupil.State == eClassPupilState.eClosedByTeacher)));
        }
        finally
        {
            aTeacher.Dispose();
            foreach (ClassPupilDriver aPupil in aPupils) aPupil.Dispose();
        }
    }
}
