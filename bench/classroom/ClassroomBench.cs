/*
 * Runs a teacher and a class of pupils inside one process over loopback addresses and prints what
 * they cost in time, traffic and memory. Run gives the teacher and each pupil a session server,
 * waits until both ends agree that the class is complete, then measures in a fixed order, because
 * the steps share the same pupils and teacher's table. BenchPupil holds one pupil's progress: the
 * measurements add runs and practice time to it, and the pupil's class code gets the whole of it
 * through a callback. The table's memory is measured apart, from messages applied straight to a
 * table.
 */
using System.Diagnostics;
using System.Net;
using Bumbalo.Bench.net;
using Bumbalo.Game.Classroom;
using ORC.Network;

namespace Bumbalo.Bench.classroom;

/// <summary>
/// A teacher and 30 pupils on loopback, each on its own session server with the game's classroom
/// code: how long a finished run takes to reach the teacher's table, the session bytes a pupil
/// causes per minute of a lesson, and the table's memory with 40 pupils of 37 tasks.
/// </summary>
internal static class ClassroomBench
{
    public const string Command = "classroom";
    private const int itsPupils = 30;
    private const int itsRunsEach = 5;
    private static int itsNextHost;

    /// <summary>
    /// Returns 1 when pupils fail to join, a run misses the table or the common start fails.
    /// Traffic, drop time and table memory are only printed and leave the result at 0.
    /// </summary>
    public static int Run(string[] theArgs)
    {
        int aLessonSeconds = theArgs.Length > 0 && int.TryParse(theArgs[0], out int aSeconds) ? aSeconds : 60;
        var aNet = new LoopbackSession();
        var aServers = new List<SessionServer>();
        SessionServer NewServer()
        {
            int aHost = Interlocked.Increment(ref itsNextHost);
            var aServer = new SessionServer(aNet.Settings(new IPAddress(new byte[] { 127, 43, (byte)(aHost / 250), (byte)(aHost % 250 + 1) }), aNet.itsLog), BBClassroom.itsStoreBytes);
            aServers.Add(aServer);
            return aServer;
        }
        string aCode = BBClassKey.NewCode();
        using var aTeacher = new BBClassTeacher(NewServer(), "3b", aCode);
        aTeacher.Open();
        // ToArray fixes the pupils once; a lazy sequence would make new ones with new ids on each
        // pass. The same index in aProgress and aPupils means the same pupil throughout.
        var aProgress = Enumerable.Range(0, itsPupils).Select(theIndex => new BenchPupil("Kind " + theIndex)).ToArray();
        var aPupils = aProgress.Select(theOne => new BBClassPupil(NewServer(), "3b", aCode, theOne.itsId, theOne.Whole)).ToArray();
        try
        {
            var aJoin = Stopwatch.StartNew();
            foreach (BBClassPupil aPupil in aPupils) aPupil.Join();
            // Both sides must agree: a pupil's own state does not prove that its row is on the
            // teacher's table yet.
            if (!LoopbackSession.WaitUntil(() => aPupils.All(thePupil => thePupil.State == eClassPupilState.eInClass)
                && aTeacher.Table.Rows().Count == itsPupils, 60000))
            {
                Console.WriteLine($"FAIL: only {aPupils.Count(thePupil => thePupil.State == eClassPupilState.eInClass)} of {itsPupils} pupils came into the class");
                return 1;
            }
            Console.WriteLine($"classroom: {itsPupils} pupils in the class and on the teacher's table after {aJoin.ElapsedMilliseconds} ms");
            // This has to come before the lesson, because it expects exactly one run per finished
            // round in each row and the lesson adds more. The drop test comes last, because it
            // disposes the first pupil, which the finally block then disposes again.
            if (!MeasureRunToTable(aTeacher, aPupils, aProgress)) return 1;
            MeasureLessonBytes(aServers, aPupils, aProgress, aLessonSeconds);
            if (!MeasureStartTogether(aTeacher, aPupils)) return 1;
            MeasureDropSeen(aTeacher, aPupils[0], aProgress[0].itsId);
        }
        finally
        {
            foreach (BBClassPupil aPupil in aPupils) aPupil.Dispose();
            aNet.Dispose();
            aServers.ForEach(theServer => theServer.Dispose());
        }
        MeasureTableMemory();
        return 0;
    }

    /// <summary>Every pupil ends runs in rounds, all at once; each run's time until the table shows it.</summary>
    private static bool MeasureRunToTable(BBClassTeacher theTeacher, BBClassPupil[] thePupils, BenchPupil[] theProgress)
    {
        var aTimes = new List<double>();
        var aArrived = new ManualResetEventSlim();
        theTeacher.Table.EventChanged += (_, _) => aArrived.Set();
        for (int aRound = 0; aRound < itsRunsEach; aRound++)
        {
            // A zero in aDone marks a run not yet seen on the table. Each run has its own start
            // stamp, taken before RunFinished, so the time of that call counts too.
            var aStarts = new long[thePupils.Length];
            var aDone = new double[thePupils.Length];
            for (int aIndex = 0; aIndex < thePupils.Length; aIndex++)
            {
                BBClassRun aRun = theProgress[aIndex].Add("1-" + (aRound + 1), 50 + aRound * 10);
                aStarts[aIndex] = Stopwatch.GetTimestamp();
                thePupils[aIndex].RunFinished(aRun);
            }
            var aWatch = Stopwatch.StartNew();
            while (aDone.Any(theTime => theTime == 0) && aWatch.ElapsedMilliseconds < 10000)
            {
                // Reset comes before the table is read, so a change that lands after the reading
                // leaves the event set and Wait returns at once. Resetting after the reading could
                // wipe out that signal.
                aArrived.Reset();
                var aRows = theTeacher.Table.Rows().ToDictionary(theRow => theRow.itsPupilId);
                // Taken after the rows were read, so a time includes the reading and is never
                // shorter than the real delay.
                long aNow = Stopwatch.GetTimestamp();
                for (int aIndex = 0; aIndex < thePupils.Length; aIndex++)
                {
                    // The count works as a round number because a round begins only when the one
                    // before is complete: in the second round aRound is 1 and a row must hold 2
                    // runs.
                    if (aDone[aIndex] == 0 && aRows.TryGetValue(theProgress[aIndex].itsId, out BBClassRow? aRow) && aRow.itsRuns.Count == aRound + 1)
                    {
                        aDone[aIndex] = Stopwatch.GetElapsedTime(aStarts[aIndex], aNow).TotalMilliseconds;
                    }
                }
                aArrived.Wait(5);
            }
            if (aDone.Any(theTime => theTime == 0))
            {
                Console.WriteLine($"FAIL: round {aRound + 1}: {aDone.Count(theTime => theTime == 0)} runs never reached the table");
                return false;
            }
            aTimes.AddRange(aDone);
        }
        double[] aSorted = aTimes.Order().ToArray();
        // The p99 is the nearest rank: 150 runs give 148.5, rounded up to 149, so index 148, the
        // second largest time.
        Console.WriteLine($"run end to teacher's table ({aSorted.Length} runs, {itsPupils} pupils ending together): median {Figures.Median(aSorted):0.0} ms, "
            + $"p99 {aSorted[(int)Math.Ceiling(aSorted.Length * 0.99) - 1]:0.0} ms, max {aSorted[^1]:0.0} ms (goal: under 1000 ms)");
        return true;
    }

    /// <summary>A lesson at a brisk pace: a run every 20 s and a practice tick every 10 s per pupil, the whole progress each minute.</summary>
    /// <summary>
    /// One common start: every pupil's moment on its own clock, each estimated from its pings. All run
    /// on this machine's one clock here, so the moments' spread is the estimate's own error.
    /// </summary>
    private static bool MeasureStartTogether(BBClassTeacher theTeacher, BBClassPupil[] thePupils)
    {
        var aMoments = new long[thePupils.Length];
        var aCame = new long[thePupils.Length];
        for (int i = 0; i < thePupils.Length; i++)
        {
            // A for loop has one variable for all its passes, so the handler needs this copy; with
            // i itself, it would later index past the end of both arrays.
            int aIndex = i;
            thePupils[i].EventStart += (_, theStart) => (aMoments[aIndex], aCame[aIndex]) = (theStart.itsLocalStartTicks, BBClassClock.NowTicks());
        }
        long aSent = BBClassClock.NowTicks();
        BBClassStart? aStart = theTeacher.StartForEveryone("1-1", 5);
        // This waits for the start message, not for the start itself, and a moment of 0 means that
        // none has come.
        if (aStart == null || !LoopbackSession.WaitUntil(() => aMoments.All(theMoment => theMoment != 0), 10000))
        {
            Console.WriteLine($"FAIL: {aMoments.Count(theMoment => theMoment == 0)} pupils got no common start");
            return false;
        }
        // Each error is the pupil's moment minus the teacher's, with its sign: errors from -1.0 to
        // 1.5 ms give a spread of 2.5 ms but a largest error of 1.5 ms.
        double[] aErrors = aMoments.Select(theMoment => (theMoment - aStart.itsLocalStartTicks) / (double)TimeSpan.TicksPerMillisecond).Order().ToArray();
        double[] aArrivals = aCame.Select(theCame => (theCame - aSent) / (double)TimeSpan.TicksPerMillisecond).Order().ToArray();
        double[] aTrips = thePupils.Select(thePupil => thePupil.TeacherClock.RoundTripTicks / (double)TimeSpan.TicksPerMillisecond).Order().ToArray();
        Console.WriteLine($"start together ({thePupils.Length} pupils, one clock on loopback): spread {aErrors[^1] - aErrors[0]:0.00} ms, "
            + $"largest error {aErrors.Max(Math.Abs):0.00} ms; the start message came after median {Figures.Median(aArrivals):0.0} ms, max {aArrivals[^1]:0.0} ms "
            + $"(lead 5000 ms); best ping round trip median {Figures.Median(aTrips):0.00} ms, max {aTrips[^1]:0.00} ms");
        return true;
    }

    /// <summary>A pupil's game ends without a word: how long until the teacher counts it gone.</summary>
    private static void MeasureDropSeen(BBClassTeacher theTeacher, BBClassPupil thePupil, string thePupilId)
    {
        // Started before Dispose, so the time the pupil takes to shut down is part of the figure.
        var aWatch = Stopwatch.StartNew();
        thePupil.Dispose();
        bool aSeen = LoopbackSession.WaitUntil(() => !theTeacher.Presence.IsPresent(thePupilId), 20000);
        Console.WriteLine(aSeen ? $"a silent pupil counted gone after {aWatch.ElapsedMilliseconds} ms (drop time 3000 ms, pings every 1000 ms)"
            : "a silent pupil was still counted in after 20 s");
    }

    private static void MeasureLessonBytes(List<SessionServer> theServers, BBClassPupil[] thePupils, BenchPupil[] theProgress, int theSeconds)
    {
        // Summing what every server sent, the teacher's included, counts both directions with each
        // byte counted once, at its sender.
        long aBefore = theServers.Sum(theServer => theServer.BytesSent);
        var aWatch = Stopwatch.StartNew();
        for (int aSecond = 1; aSecond <= theSeconds; aSecond++)
        {
            // Sleeps towards a fixed moment, not for a fixed second, so the time spent sending
            // does not add up: at second 3 with 2950 ms gone it sleeps 50 ms. When late it sleeps
            // 0, as Thread.Sleep rejects most negative values.
            Thread.Sleep(Math.Max(0, (int)(aSecond * 1000 - aWatch.ElapsedMilliseconds)));
            for (int aIndex = 0; aIndex < thePupils.Length; aIndex++)
            {
                // Adding the index spreads the pupils out: pupil 0 ends runs at seconds 20, 40 and
                // 60, pupil 7 at 13, 33 and 53.
                if ((aSecond + aIndex) % 20 == 0) thePupils[aIndex].RunFinished(theProgress[aIndex].Add("2-1", 70));
                // Tick returns the day's running total, so successive calls send 10, 20, 30 and so
                // on.
                if ((aSecond + aIndex) % 10 == 0) thePupils[aIndex].PracticeTick("2027-01-04", theProgress[aIndex].Tick(10));
            }
        }
        // The real elapsed time is used, so a lesson that ran late does not inflate the rate.
        double aMinutes = aWatch.Elapsed.TotalMinutes;
        long aBytes = theServers.Sum(theServer => theServer.BytesSent) - aBefore;
        Console.WriteLine($"session bytes per pupil per minute (both directions, over {aMinutes:0.0} min, discovery broadcasts not counted): "
            + $"{aBytes / aMinutes / thePupils.Length:0} B; a whole progress of {BBPupilProgressReader.itsMaxRuns} runs seals to "
            + $"{FullWholeBytes()} B");
    }

    private static int FullWholeBytes()
    {
        var aPupil = new BenchPupil("Alexandra-Marie");
        // Fills the run list exactly to its limit while cycling through 37 task ids, which also
        // bounds the best scores to 37 entries.
        for (int aRun = 0; aRun < BBPupilProgressReader.itsMaxRuns; aRun++) aPupil.Add("stage3_task" + aRun % 37, 80);
        using var aLink = new BBClassLink("0000", "3b");
        return aLink.Seal(new BBPupilMessages(aPupil.itsId).Whole(aPupil.Whole())).Length;
    }

    internal static void MeasureTableMemory()
    {
        // ToList builds all the messages before the first memory reading; a lazy sequence would
        // build them between the two readings and count that work as the table's.
        var aWholes = Enumerable.Range(0, 40).Select(theIndex =>
        {
            var aPupil = new BenchPupil("Kind " + theIndex);
            // The remainder is taken before the division: run 45 gives 8, so stage1_task8. Stages
            // run from 0 to 4 and scores from 0 to 100.
            for (int aRun = 0; aRun < BBPupilProgressReader.itsMaxRuns; aRun++) aPupil.Add("stage" + aRun % 37 / 8 + "_task" + aRun % 37, aRun % 101);
            return new BBPupilMessages(aPupil.itsId).Whole(aPupil.Whole());
        }).ToList();
        long aBefore = GC.GetTotalMemory(true);
        var aTable = new BBClassTable();
        foreach (BBClassMessage aWhole in aWholes) aTable.Apply(aWhole);
        long aAfter = GC.GetTotalMemory(true);
        // Without this the runtime may treat the table as dead after the last Apply, and the
        // forced collection could free it before it is measured.
        GC.KeepAlive(aTable);
        Console.WriteLine($"teacher's table, 40 pupils x 37 tasks with {BBPupilProgressReader.itsMaxRuns} runs each: {(aAfter - aBefore) / 1024.0:0} KiB managed");
    }

    /// <summary>A pupil's own stored progress, kept in memory.</summary>
    private sealed class BenchPupil(string theName)
    {
        public readonly string itsId = Guid.NewGuid().ToString("N");
        private readonly List<BBClassRun> itsRuns = new();
        /// <summary>
        /// A made-up clock that moves one second per run, so a pupil's runs have distinct, rising
        /// times however fast they are added.
        /// </summary>
        private DateTime itsClock = new(2027, 1, 4, 8, 0, 0, DateTimeKind.Utc);
        private int itsSeconds;

        public BBClassRun Add(string theTask, int theScore)
        {
            // The list is also the lock for the clock and the practice seconds, since Whole is
            // handed out as a callback and can be called while the bench adds runs.
            lock (itsRuns)
            {
                itsClock = itsClock.AddSeconds(1);
                var aRun = new BBClassRun(theTask, itsClock, theScore, 4f, 12f);
                itsRuns.Add(aRun);
                return aRun;
            }
        }

        public int Tick(int theSeconds)
        {
            lock (itsRuns) return itsSeconds += theSeconds;
        }

        public BBPupilProgress Whole()
        {
            lock (itsRuns)
            {
                // The result is a snapshot with its own dictionary and list, so later runs do not
                // alter it. Best scores cover every run, while the list keeps only the latest, so
                // a best score can outlive its run.
                return new BBPupilProgress
                {
                    itsPupilId = itsId, itsName = theName, itsAnimal = 1, itsPracticeDay = "2027-01-04", itsPracticeSecondsToday = itsSeconds,
                    itsBestScores = itsRuns.GroupBy(theRun => theRun.itsTaskId).ToDictionary(theGroup => theGroup.Key, theGroup => theGroup.Max(theRun => theRun.itsScore)),
                    itsRuns = itsRuns.TakeLast(BBPupilProgressReader.itsMaxRuns).ToList(),
                };
            }
        }
    }
}
