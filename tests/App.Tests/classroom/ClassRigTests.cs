using Bumbalo.Game.Classroom;
using Bumbalo.Tools.ClassRig;

namespace Bumbalo.App.Tests.Classroom;

/// <summary>
/// A whole lesson in the rig: a teacher and 30 pupils, each computer in its own network namespace,
/// the pupils' class part a small driver on the game's own classroom code, their runs played by
/// the real game from microphone takes. Needs root; scripts/test runs it on its own (category Rig).
/// BUMBALO_RIG_PUPILS and BUMBALO_RIG_DROP_SECONDS make it smaller or the cable pull shorter.
/// </summary>
[Trait("Category", "Rig")]
public sealed class ClassRigTests
{
    private const int itsInClassMs = 120000;
    private const int itsCompleteMs = 60000;
    // Well inside a tenth of a beat at the stages' 70 BPM (86 ms); bench classroom-rig prints what the rig measures.
    private const double itsStartSpreadMs = 50;

    private static int Setting(string theName, int theDefault) =>
        int.TryParse(Environment.GetEnvironmentVariable(theName), out int aValue) && aValue > 0 ? aValue : theDefault;

    private static void AssertComplete(Lesson theLesson, string theAfter)
    {
        List<string> aDifferences = theLesson.WaitTableComplete(itsCompleteMs);
        Assert.True(aDifferences.Count == 0, $"after {theAfter} the table differs from what {aDifferences.Count} pupils stored:\n"
            + string.Join("\n", aDifferences.Take(4)));
    }

    private static bool Eventually(Func<bool> theCondition, int theTimeoutMs)
    {
        var aWatch = System.Diagnostics.Stopwatch.StartNew();
        while (!theCondition())
        {
            if (aWatch.ElapsedMilliseconds > theTimeoutMs) return false;
            Thread.Sleep(250);
        }
        return true;
    }

    private static void AssertAll(List<string> theProblems, string theWhat) =>
        Assert.True(theProblems.Count == 0, theWhat + ":\n" + string.Join("\n", theProblems.Take(4)));

    [SkippableFact]
    public void ALesson_WithPupilsKilledCutOffAndTheTeacherRestarted_EndsWithTheTableComplete_AndStrangersLearnAndChangeNothing()
    {
        string? aMissing = RigNet.Missing() ?? RigCapture.Missing();
        Skip.If(aMissing != null, aMissing);
        int aDropSeconds = Setting("BUMBALO_RIG_DROP_SECONDS", 30);
        using var aLesson = new Lesson(AppContext.BaseDirectory, "cr" + Environment.ProcessId % 100000, Setting("BUMBALO_RIG_PUPILS", 30), theStrangers: 1);
        string aCapture = Path.Combine(aLesson.Folder, "teacher.pcap");
        using var aSniffer = RigCapture.Start(aLesson.Net, 0, aCapture);
        Assert.Null(aLesson.StartTeacher());
        foreach (LessonPupil aPupil in aLesson.Pupils.Concat(aLesson.Strangers)) Assert.Null(aLesson.StartPupil(aPupil));
        Assert.Null(aLesson.WaitForState(aLesson.Pupils, eClassPupilState.eInClass, itsInClassMs));

        AssertAll(aLesson.Play(aLesson.Pupils.Concat(aLesson.Strangers), 0), "the first round");
        AssertComplete(aLesson, "the first round");

        // The stranger played too, but typed a wrong code: it is told nothing and what it sent is refused.
        LessonPupil aStranger = aLesson.Strangers[0];
        Assert.Null(aLesson.WaitForState(aLesson.Strangers, eClassPupilState.eWrongCode, 30000));
        Assert.DoesNotContain(aStranger.Id, aLesson.TableRows().Keys);
        long aRefused = long.Parse(aLesson.Teacher!.Ask("refused", "REFUSED")![1]);
        Assert.True(aRefused > 0, "the teacher refused nothing of the stranger's");
        // A forger in the class's session sends Léa top scores under wrong codes and in the clear.
        string aForgerDump = Path.Combine(aLesson.Folder, "forger.bin");
        RigComputer aForger = aLesson.StartForger(aLesson.Pupils[2], aForgerDump);
        Assert.True(Eventually(() => aForger.Ask("state", "STATE")?[1] == "True", itsInClassMs), "the forger never got into the session:\n" + aForger.Tail());
        int aForged = int.Parse(aForger.Ask("forge", "FORGED")![1]);
        Assert.True(Eventually(() => long.Parse(aLesson.Teacher.Ask("refused", "REFUSED")![1]) >= aRefused + aForged, 10000),
            $"the teacher did not refuse all {aForged} forged messages");
        AssertComplete(aLesson, "the forgery");
        // It stays in the class's session, through the teacher's restart as well.

        // Ben's cable is pulled and he plays on; Mia's game is killed, she plays in the game alone, then starts it again.
        LessonPupil aCut = aLesson.Pupils[1], aKilled = aLesson.Pupils[0];
        aLesson.Net.Down(aCut.Host);
        DateTime aBackAt = DateTime.UtcNow.AddSeconds(aDropSeconds);
        AssertAll(aLesson.Play([aCut], 1), "playing without a network");
        aKilled.Computer!.Kill();
        Assert.Null(aLesson.PlayAlone(aKilled, 1));
        Assert.Null(aLesson.StartPupil(aKilled));
        Thread.Sleep(Math.Max(0, (int)(aBackAt - DateTime.UtcNow).TotalMilliseconds));
        aLesson.Net.Up(aCut.Host);
        AssertComplete(aLesson, $"a pupil's game killed and started again and a cable pulled for {aDropSeconds} s");

        // The teacher's computer restarts while three pupils play.
        aLesson.Teacher!.Kill();
        AssertAll(aLesson.Play(aLesson.Pupils.Skip(2).Take(3), 1), "playing while the teacher's computer is off");
        Assert.Null(aLesson.StartTeacher());
        AssertComplete(aLesson, "the teacher's computer restarted");
        aForger.Ask("state", "STATE");
        aForger.Dispose();

        AssertAll(aLesson.Play(aLesson.Pupils, 2), "the third round");
        AssertComplete(aLesson, "the third round");

        // The teacher starts a task for everyone: every computer, its clock with a zero of its own, starts together.
        (List<double> aStarts, List<string> aProblems) = aLesson.StartTogether(aLesson.Pupils, 3, 3);
        AssertAll(aProblems, "starting together");
        Assert.Equal(aLesson.Pupils.Length, aStarts.Count);
        Assert.True(aStarts.Max() <= itsStartSpreadMs, $"the pupils started {aStarts.Max():0.0} ms apart");
        AssertComplete(aLesson, "the common start");

        aSniffer.Stop();
        byte[] aWire = File.ReadAllBytes(aCapture);
        Assert.True(RigCapture.Count(aWire, "BBC1"u8) > aLesson.Pupils.Length, "the capture holds hardly any class message: nothing to inspect");
        byte[] aForgerGot = File.ReadAllBytes(aForgerDump);
        Assert.True(RigCapture.Count(aForgerGot, "BBC1"u8) == 0, "the forger got a sealed class message to try codes against");
        Dictionary<string, string> aTable = aLesson.TableRows();
        // The victim's id is left out: the rig told the forger, which sent it in the clear itself.
        var aSecrets = aLesson.Pupils.SelectMany(thePupil => new[] { thePupil.Name, thePupil.Id }).Where(theText => theText != aLesson.Pupils[2].Id)
            .Select(theText => (theText, RigCapture.AsSent(theText)))
            .Concat(aLesson.Pupils.SelectMany(thePupil => RigCapture.RunStamps(aTable[thePupil.Id])));
        Assert.All(aSecrets, theSecret =>
        {
            Assert.True(RigCapture.Count(aWire, theSecret.Item2) == 0, $"\"{theSecret.Item1}\" is readable on the teacher's cable");
            Assert.True(RigCapture.Count(aForgerGot, theSecret.Item2) == 0, $"\"{theSecret.Item1}\" reached the forger readable");
        });
    }
}
