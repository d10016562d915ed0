/*
 * Runs whole lessons between one teacher and several pupils on loopback, and compares what the
 * teacher's table shows with what each pupil has stored. A PupilStore plays the disk that outlives
 * its driver, so its ExpectedRow is the truth that a row must reach, whatever was killed or
 * restarted on the way. The static helpers start pupils, wait for them, play rounds and compare;
 * the tests add an intruder, restarts and shifted clocks. Network work runs alongside the test, so
 * results are polled through Eventually before they are asserted.
 */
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
    /// <summary>
    /// Both sides become text through LessonNet.Describe and are sorted, so the order in which
    /// pupils joined does not matter. The local functions are evaluated anew at each poll. The
    /// result of the wait is ignored on purpose: after a timeout the Assert.Equal below fails and
    /// prints the rows that differ.
    /// </summary>
    internal static void AssertTableIsTheClass(ClassTeacherComputer theTeacher, IEnumerable<PupilStore> thePupils)
    {
        string[] Expected() => thePupils.Select(thePupil => thePupil.ExpectedRow()).Order(StringComparer.Ordinal).ToArray();
        string[] Shown() => theTeacher.itsTeacher.Table.Rows().Select(LessonNet.Describe).Order(StringComparer.Ordinal).ToArray();
        Eventually.True(() => Expected().SequenceEqual(Shown()), 20000);
        Assert.Equal(Expected(), Shown());
    }

    /// <summary>
    /// Each round uses its own task and scores. Round 1 opens 1-2, plays it for 50 with a mean of
    /// -5 ms and for 65 with 3 ms, so the best score is 65, and adds 90 seconds of practice.
    /// </summary>
    internal static void PlayALittle(ClassPupilDriver thePupil, int theRound)
    {
        thePupil.OpenTask($"1-{theRound + 1}");
        thePupil.Play($"1-{theRound + 1}", 40 + theRound * 10, 5f * theRound - 10f);
        thePupil.Play($"1-{theRound + 1}", 55 + theRound * 10, 3f);
        thePupil.Practise(90);
    }

    /// <summary>Starts a pupil for each store into thePupils, and sees a round of theirs on the teacher's table.</summary>
    internal static void JoinAndPlayARound(LessonNet theNet, ClassTeacherComputer theTeacher, PupilStore[] theStores, ClassPupilDriver[] thePupils)
    {
        // Fills the caller's array one by one, so that the caller can still dispose the pupils
        // already started when a later step throws.
        for (int aIndex = 0; aIndex < theStores.Length; aIndex++) thePupils[aIndex] = new ClassPupilDriver(theNet, theStores[aIndex], theNet.itsCode);
        WaitInClass(thePupils);
        foreach (ClassPupilDriver aPupil in thePupils) PlayALittle(aPupil, 0);
        AssertTableIsTheClass(theTeacher, theStores);
    }

    /// <summary>
    /// Waits for the pupils one after another; a failure prints that pupil's state and its own log.
    /// </summary>
    internal static void WaitInClass(IEnumerable<ClassPupilDriver> thePupils)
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
        using var aTeacher = new ClassTeacherComputer(aNet, LoopbackNet.NextAddress());
        // The animals repeat as 1, 2, 3, 1, 2, 3, and two names hold letters outside ASCII.
        PupilStore[] aStores = new[] { "Mia", "Ben", "Léa", "Tom", "Ayşe", "Noah" }.Select((theName, theIndex) => new PupilStore(theName, theIndex % 3 + 1)).ToArray();
        var aPupils = aStores.Select(theStore => new ClassPupilDriver(aNet, theStore, aNet.itsCode)).ToList();
        var aIntruderStore = new PupilStore("Intruder", 1);
        // WrongCode is the class code plus one, wrapped at 10000, so it differs from the real one:
        // 9999 gives 0000.
        using var aIntruder = new ClassPupilDriver(aNet, aIntruderStore, aNet.WrongCode);
        int aSealedToIntruder = 0;
        // Counts whatever arrives that is not a plain refusal. The increment is atomic because the
        // handler may run on another thread than the test.
        aIntruder.itsServer.EventReceivedPaket += (_, theArgs) =>
        {
            if (!BBClassLink.IsRefusal(theArgs.Data)) Interlocked.Increment(ref aSealedToIntruder);
        };
        try
        {
            WaitInClass(aPupils);
            for (int aRound = 0; aRound < 3; aRound++)
            {
                foreach (ClassPupilDriver aPupil in aPupils) PlayALittle(aPupil, aRound);
            }
            // Gives the intruder a run of its own to tell; its store is not in aStores, so a row
            // for it would break the comparison below.
            aIntruder.Play("1-1", 100, 0f);

            AssertTableIsTheClass(aTeacher, aStores);
            Assert.True(Eventually.True(() => aIntruder.itsPupil.State == eClassPupilState.eWrongCode), aIntruder.itsPupil.State.ToString());
            Assert.DoesNotContain(aTeacher.itsTeacher.Table.Rows(), theRow => theRow.itsName == "Intruder");
            Assert.True(aTeacher.itsTeacher.Refused > 0, "the intruder's whole progress reached the teacher and was refused");
            Assert.True(aIntruder.itsPupil.IsConnected || aIntruder.itsPupil.State == eClassPupilState.eWrongCode);
            // Nothing sealed under the class key reached it: it has nothing to try codes against.
            Assert.Equal(0, aSealedToIntruder);
            // Lengths cannot be negative, so a sum of zero means that no pupil's session server
            // holds any session data.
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
        // Not a using variable, because the restart below assigns a new teacher; the finally block
        // disposes the current one.
        var aTeacher = new ClassTeacherComputer(aNet, aTeacherAddress);
        PupilStore[] aStores = new[] { "Mia", "Ben", "Léa" }.Select(theName => new PupilStore(theName, 2)).ToArray();
        // Entries stay null until a pupil is started, hence the null check in the finally block.
        var aPupils = new ClassPupilDriver[aStores.Length];
        try
        {
            JoinAndPlayARound(aNet, aTeacher, aStores, aPupils);

            // Mia's game is killed; she plays on alone, then starts the game again.
            aPupils[0].Dispose();
            // Goes into the store only and no driver is told, so the teacher can learn of this run
            // only from the progress of the restarted pupil.
            aStores[0].Add("1-4", 99, 1f);
            aPupils[0] = new ClassPupilDriver(aNet, aStores[0], aNet.itsCode);
            WaitInClass(aPupils);
            AssertTableIsTheClass(aTeacher, aStores);

            // The teacher's computer restarts mid-lesson; the pupils play on meanwhile.
            aTeacher.Dispose();
            // No teacher is there to receive this round, so it can reach the table only once the
            // pupil is back in class.
            PlayALittle(aPupils[1], 1);
            // The new teacher is given the class name and code but no earlier rows; the pupils
            // have to fill its table again.
            aTeacher = new ClassTeacherComputer(aNet, aTeacherAddress);
            WaitInClass(aPupils);
            PlayALittle(aPupils[2], 2);
            AssertTableIsTheClass(aTeacher, aStores);

            aPupils[2].itsPupil.Leave();
            // A pupil who leaves keeps the row, marked as left; Single would throw if it were gone
            // or doubled.
            Assert.True(Eventually.True(() => aTeacher.itsTeacher.Table.Rows().Single(theRow => theRow.itsName == "Léa").itsLeft));
            Assert.Equal(eClassPupilState.eLeft, aPupils[2].itsPupil.State);
            Assert.True(Eventually.True(() => !aPupils[2].itsPupil.IsConnected));

            aTeacher.itsTeacher.Close();
            // Only the first two: Léa has already left, and her state was checked above.
            Assert.True(Eventually.True(() => aPupils[..2].All(thePupil => thePupil.itsPupil.State == eClassPupilState.eClosedByTeacher)));
        }
        finally
        {
            aTeacher.Dispose();
            foreach (ClassPupilDriver? aPupil in aPupils) aPupil?.Dispose();
        }
    }

    [Fact]
    public void StartTogether_EveryPupilStartsAtTheTeachersMoment_AndOneThatDropsIsSeenGone()
    {
        var aNet = new LessonNet();
        // Every computer's clock has its own zero, seconds apart.
        long Shifted(long theShiftMs) => BBClassClock.NowTicks() + theShiftMs * TimeSpan.TicksPerMillisecond;
        const long aTeacherShiftMs = 7_000;
        using var aTeacher = new ClassTeacherComputer(aNet, LoopbackNet.NextAddress(), () => Shifted(aTeacherShiftMs));
        // The shifts cover a clock behind, one level, one ahead, one a whole day ahead (86,400,000
        // ms) and one a single millisecond behind.
        long[] aShiftsMs = [-3_300, 0, 12_345, 86_400_000, -1];
        var aStores = aShiftsMs.Select((_, theIndex) => new PupilStore("P" + theIndex, 1)).ToArray();
        var aPupils = aStores.Select((theStore, theIndex) =>
            new ClassPupilDriver(aNet, theStore, aNet.itsCode, theClock: () => Shifted(aShiftsMs[theIndex]))).ToList();
        var aStarts = new (BBClassStart theStart, long theRoundTrip, double theLeadLeft)?[aPupils.Count];
        try
        {
            WaitInClass(aPupils);
            // A start is placed on the pupil's clock through this estimate, so it must exist
            // before the teacher sends one.
            Assert.True(Eventually.True(() => aPupils.All(thePupil => thePupil.itsPupil.TeacherClock.IsKnown)));
            for (int aIndex = 0; aIndex < aPupils.Count; aIndex++)
            {
                // A for loop's variable is shared by its lambdas; without this copy the handlers
                // would later index with aPupils.Count, past the end.
                int aPupil = aIndex;
                // Round trip and remaining lead are taken as the start arrives, because later
                // pings can change the one and passing time shrinks the other.
                aPupils[aIndex].itsPupil.EventStart += (_, theStart) => aStarts[aPupil] =
                    (theStart, aPupils[aPupil].itsPupil.TeacherClock.RoundTripTicks, theStart.SecondsUntil(Shifted(aShiftsMs[aPupil])));
            }
            // An empty task id starts nothing and returns null.
            Assert.Null(aTeacher.itsTeacher.StartForEveryone("", 3));

            BBClassStart aStart = aTeacher.itsTeacher.StartForEveryone("2-1", 3)!;

            Assert.True(Eventually.True(() => aStarts.All(theStart => theStart != null)), "a pupil got no start");
            // Takes the teacher's 7,000 ms shift (70,000,000 ticks) off again, which leaves the
            // moment on the unshifted clock that all computers here are built on.
            long aMoment = aStart.itsLocalStartTicks - aTeacherShiftMs * TimeSpan.TicksPerMillisecond;
            for (int aIndex = 0; aIndex < aPupils.Count; aIndex++)
            {
                (BBClassStart aTaken, long aRoundTrip, double aLeadLeft) = aStarts[aIndex]!.Value;
                Assert.Equal((aStart.itsStartId, "2-1"), (aTaken.itsStartId, aTaken.itsTaskId));
                // Never more ahead than the lead, but for the clock estimate's own error.
                double aSlack = aRoundTrip / 2.0 / TimeSpan.TicksPerSecond + 1e-6;
                // For a round trip of 2 ms, or 20,000 ticks, the slack is 0.001001 s, so at most
                // 3.001001 s may be left.
                Assert.True(aLeadLeft > 0 && aLeadLeft <= 3 + aSlack, $"pupil {aIndex} was told to start {aLeadLeft:0.000} s ahead");
                // The teacher read its clock between the ping's leaving and its answer's coming back.
                long aError = aTaken.itsLocalStartTicks - aShiftsMs[aIndex] * TimeSpan.TicksPerMillisecond - aMoment;
                // The extra tick covers the rounding of the integer division: a round trip of
                // 2,001 ticks halves to 1,000 and allows 1,001.
                Assert.True(Math.Abs(aError) <= aRoundTrip / 2 + 1, $"pupil {aIndex} starts {aError / 1e4:0.000} ms off, round trip {aRoundTrip / 1e4:0.000} ms");
            }
            BBClassStart aNext = aTeacher.itsTeacher.StartForEveryone("2-2", 3)!;
            Assert.NotEqual(aStart.itsStartId, aNext.itsStartId);
            // The second start overwrites the same slots, so the wait ends only when the last
            // pupil has replaced 2-1.
            Assert.True(Eventually.True(() => aStarts.All(theStart => theStart!.Value.theStart.itsTaskId == "2-2")));

            Assert.All(aStores, theStore => Assert.True(aTeacher.itsTeacher.Presence.IsPresent(theStore.itsPupilId)));
            // Disposed without a call to Leave, as when the game is killed; the others must stay
            // present.
            aPupils[0].Dispose();
            Assert.True(Eventually.True(() => !aTeacher.itsTeacher.Presence.IsPresent(aStores[0].itsPupilId)), "the teacher still counts a killed pupil in");
            Assert.All(aStores[1..], theStore => Assert.True(aTeacher.itsTeacher.Presence.IsPresent(theStore.itsPupilId)));
        }
        finally
        {
            aPupils.ForEach(thePupil => thePupil.Dispose());
        }
    }
}
