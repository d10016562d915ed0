using System.Diagnostics;
using Bumbalo.Bench.net;
using Bumbalo.Game.Classroom;
using Bumbalo.Tools.ClassRig;

namespace Bumbalo.Bench.classroom;

/// <summary>
/// A lesson in the classroom rig: a teacher and 30 pupils, each computer in a network namespace of
/// its own on one bridge, the pupils' runs played by the game from microphone takes. Prints how long
/// runs take to reach the teacher's table, the bytes on each pupil's cable per minute, how long the
/// table takes to be complete again after a cable pulled for DROP-SECONDS (30 by default), the spread
/// of "start for everyone" between the computers, the teacher's memory, and how fast a captured
/// message gives the class code away.
/// </summary>
internal static class ClassroomRigBench
{
    public const string Command = "classroom-rig";
    private const int itsPupils = 30;
    private const int itsPacedSeconds = 60;
    private const int itsRunEverySeconds = 20;
    private const int itsStarts = 3;

    public static int Run(string[] theArgs)
    {
        int aDropSeconds = theArgs.Length > 0 && int.TryParse(theArgs[0], out int aSeconds) && aSeconds > 0 ? aSeconds : 30;
        if ((RigNet.Missing() ?? RigCapture.Missing()) is { } aMissing)
        {
            Console.WriteLine("classroom-rig: " + aMissing);
            return 2;
        }
        using var aLesson = new Lesson(AppContext.BaseDirectory, "cb" + Environment.ProcessId % 100000, itsPupils);
        string aCapture = Path.Combine(aLesson.Folder, "teacher.pcap");
        using var aSniffer = RigCapture.Start(aLesson.Net, 0, aCapture);
        var aJoin = Stopwatch.StartNew();
        string? aProblem = aLesson.StartTeacher();
        foreach (LessonPupil aPupil in aLesson.Pupils) aProblem ??= aLesson.StartPupil(aPupil);
        aProblem ??= aLesson.WaitForState(aLesson.Pupils, eClassPupilState.eInClass, 120000);
        if (Failed(aProblem)) return 1;
        Console.WriteLine($"classroom-rig: {itsPupils} pupils' computers started and in the class after {aJoin.Elapsed.TotalSeconds:0.0} s");

        if (Failed(aLesson.Play(aLesson.Pupils, 0)) || Failed(aLesson.WaitTableComplete(60000))) return 1;
        PrintRunToTable(aLesson, aLesson.RunsEnded(), $"{itsPupils} pupils ending a run at once");

        List<string> aBefore = aLesson.RunsEnded();
        (long theSent, long theReceived)[] aStartBytes = aLesson.Pupils.Select(thePupil => aLesson.Net.Bytes(thePupil.Host)).ToArray();
        (long theSent, long theReceived)[] aStartSession = aLesson.Pupils.Select(Lesson.SessionBytes).ToArray();
        var aPaced = Stopwatch.StartNew();
        if (Failed(aLesson.PlayPaced(aLesson.Pupils, 1, itsPacedSeconds, itsRunEverySeconds))) return 1;
        double aMinutes = aPaced.Elapsed.TotalMinutes;
        (long theSent, long theReceived)[] aEndBytes = aLesson.Pupils.Select(thePupil => aLesson.Net.Bytes(thePupil.Host)).ToArray();
        (long theSent, long theReceived)[] aEndSession = aLesson.Pupils.Select(Lesson.SessionBytes).ToArray();
        if (Failed(aLesson.WaitTableComplete(60000))) return 1;
        PrintRunToTable(aLesson, aLesson.RunsEnded().Except(aBefore), $"a lesson's pace, a run every {itsRunEverySeconds} s per pupil");
        PrintBytes("on its cable (Ethernet frames: discovery broadcasts of all computers, the session, TCP/IP)", aStartBytes, aEndBytes, aMinutes);
        PrintBytes("in its session connection (class messages with the session's headers, pings every second)", aStartSession, aEndSession, aMinutes);

        if (!PullCable(aLesson, aDropSeconds)) return 1;
        if (!StartTogether(aLesson)) return 1;

        string[]? aMemory = aLesson.Teacher!.Ask("memory", "MEMORY");
        if (aMemory != null)
        {
            int aRuns = aLesson.Pupils.Sum(thePupil => thePupil.RunsPlayed);
            Console.WriteLine($"teacher's computer with {itsPupils} pupils and {aRuns} runs on the table: {long.Parse(aMemory[1]) / 1024.0 / 1024:0.0} MiB managed, "
                + $"{long.Parse(aMemory[2]) / 1024.0 / 1024:0} MiB working set");
        }
        ClassroomBench.MeasureTableMemory();

        aSniffer.Stop();
        PrintCodeGuess(File.ReadAllBytes(aCapture), aLesson.Code);
        return 0;
    }

    private static void PrintBytes(string theWhere, (long theSent, long theReceived)[] theStart, (long theSent, long theReceived)[] theEnd, double theMinutes)
    {
        double aSent = theEnd.Zip(theStart, (theTo, theFrom) => theTo.theSent - theFrom.theSent).Average() / theMinutes;
        double aReceived = theEnd.Zip(theStart, (theTo, theFrom) => theTo.theReceived - theFrom.theReceived).Average() / theMinutes;
        Console.WriteLine($"bytes per pupil per minute {theWhere}, a run every {itsRunEverySeconds} s: sent {aSent:0}, received {aReceived:0}");
    }

    private static bool Failed(string? theProblem)
    {
        if (theProblem != null) Console.WriteLine("FAIL: " + theProblem);
        return theProblem != null;
    }

    private static bool Failed(List<string> theProblems) => Failed(theProblems.Count == 0 ? null : string.Join("\n", theProblems.Take(4)));

    private static void PrintRunToTable(Lesson theLesson, IEnumerable<string> theRuns, string theWhat)
    {
        double[] aTimes = theLesson.RunToTableMs(theRuns).Order().ToArray();
        if (aTimes.Length == 0) return;
        Console.WriteLine($"run end to the teacher's table ({theWhat}; {aTimes.Length} runs): median {Figures.Median(aTimes):0.0} ms, "
            + $"p99 {aTimes[(int)Math.Ceiling(aTimes.Length * 0.99) - 1]:0.0} ms, max {aTimes[^1]:0.0} ms (goal: under 1000 ms)");
    }

    /// <summary>One pupil's cable is pulled for theSeconds while it plays a run; how long the table then takes to be whole again.</summary>
    private static bool PullCable(Lesson theLesson, int theSeconds)
    {
        LessonPupil aPupil = theLesson.Pupils[1];
        theLesson.Net.Down(aPupil.Host);
        var aDown = Stopwatch.StartNew();
        if (Failed(theLesson.Play([aPupil], 7))) return false;
        Thread.Sleep(Math.Max(0, theSeconds * 1000 - (int)aDown.ElapsedMilliseconds));
        theLesson.Net.Up(aPupil.Host);
        var aUp = Stopwatch.StartNew();
        if (Failed(theLesson.WaitTableComplete(120000)))
        {
            Console.WriteLine($"{aPupil.Name}'s last lines:\n{aPupil.Computer!.Tail(60)}");
            return false;
        }
        Console.WriteLine($"a pupil's cable pulled for {theSeconds} s while it played a run: the table complete again {aUp.Elapsed.TotalSeconds:0.0} s after it came back");
        return true;
    }

    private static bool StartTogether(Lesson theLesson)
    {
        var aSpreads = new List<double>();
        for (int aStart = 0; aStart < itsStarts; aStart++)
        {
            (List<double> aStarts, List<string> aProblems) = theLesson.StartTogether(theLesson.Pupils, 10 + aStart, 3);
            if (Failed(aProblems)) return false;
            aSpreads.Add(aStarts.Max());
        }
        if (Failed(theLesson.WaitTableComplete(60000))) return false;
        Console.WriteLine($"start for everyone, {itsPupils} computers with clocks of their own, 3 s ahead: spread first to last "
            + string.Join(", ", aSpreads.Select(theSpread => $"{theSpread:0.00} ms")) + $" over {itsStarts} starts (goal: a few ms; 86 ms is a tenth of a beat at 70 BPM)");
        return true;
    }

    private static void PrintCodeGuess(byte[] theWire, string theCode)
    {
        byte[]? aSealed = CodeGuess.FirstSealed(theWire);
        if (aSealed == null)
        {
            Console.WriteLine("code guess: no whole class message found in the capture");
            return;
        }
        (string? aFound, int aTries, TimeSpan aTime) = CodeGuess.Search(aSealed, Lesson.itsClassName);
        Console.WriteLine($"code guess from one class message captured on the teacher's cable ({theWire.Length / 1024} KiB captured): "
            + (aFound == null ? "not found" : $"code {(aFound == theCode ? "found" : "WRONG " + aFound)} after {aTries} tries")
            + $" in {aTime.TotalMilliseconds:0} ms ({aTime.TotalMilliseconds * 10000 / aTries / 1000:0.0} s for all 10,000)");
    }
}
