using Bumbalo.Tools.NetProbe;
using Bumbalo.Game.Classroom;
using ORC.Network;

namespace Bumbalo.Tools.ClassRig;

/// <summary>
/// The teacher's computer in the rig: the game's own class teacher over the framework's session
/// server with the shipped settings. Says OPEN once the class is open and SEEN (run key, UTC ticks)
/// the moment a run first appears in the table. Answers:
///   table   -> ROW pupil-id text ..., then END count
///   refused -> REFUSED count
///   memory  -> MEMORY managed-heap-bytes working-set-bytes
///   start LEAD-SECONDS TASK-KEY -> START start-id (every pupil in the class starts the task then)
/// </summary>
internal sealed class TeacherRole
{
    private readonly ProbeOutput itsOut = new();
    private readonly HashSet<string> itsSeen = new();
    private readonly string itsClassName;
    private readonly string itsCode;

    public TeacherRole(string[] theArgs)
    {
        // teacher CLASS CODE
        itsClassName = theArgs[1];
        itsCode = theArgs[2];
    }

    public int Run()
    {
        using var aServer = new SessionServer(BBClassroom.DefaultSettings() with { Log = itsOut }, BBClassroom.itsStoreBytes);
        using var aTeacher = new BBClassTeacher(aServer, itsClassName, itsCode);
        aTeacher.Table.EventChanged += (_, _) => ReportNewRuns(aTeacher.Table);
        aTeacher.Open();
        var aOpened = new Thread(() =>
        {
            for (int aTry = 0; aTry < 600 && !aTeacher.IsOpen; aTry++) Thread.Sleep(50);
            itsOut.Line(aTeacher.IsOpen ? "OPEN" : "NOTOPEN");
        }) { IsBackground = true };
        aOpened.Start();
        RigCommands.Serve(theWords => Answer(aTeacher, theWords));
        return 0;
    }

    private void ReportNewRuns(BBClassTable theTable)
    {
        long aNow = DateTime.UtcNow.Ticks;
        lock (itsSeen)
        {
            foreach (BBClassRow aRow in theTable.Rows())
            {
                foreach (BBClassRun aRun in aRow.itsRuns)
                {
                    string aKey = ProgressText.RunKey(aRow.itsPupilId, aRun);
                    if (itsSeen.Add(aKey)) itsOut.Line($"SEEN\t{aKey}\t{aNow}");
                }
            }
        }
    }

    private void Answer(BBClassTeacher theTeacher, string[] theWords)
    {
        switch (theWords[0])
        {
            case "table":
                IReadOnlyList<BBClassRow> aRows = theTeacher.Table.Rows();
                foreach (BBClassRow aRow in aRows) itsOut.Line($"ROW\t{aRow.itsPupilId}\t{ProgressText.Of(aRow)}");
                itsOut.Line("END\t" + aRows.Count);
                break;
            case "refused":
                itsOut.Line("REFUSED\t" + theTeacher.Refused);
                break;
            case "start" when theWords.Length >= 3:
                BBClassStart? aStart = theTeacher.StartForEveryone(string.Join(' ', theWords[2..]), double.Parse(theWords[1], System.Globalization.CultureInfo.InvariantCulture));
                itsOut.Line("START\t" + (aStart?.itsStartId.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none"));
                break;
            case "memory":
                // The heap as a full collection leaves it.
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                itsOut.Line($"MEMORY\t{GC.GetGCMemoryInfo().HeapSizeBytes}\t{Environment.WorkingSet}");
                break;
            default:
                itsOut.Line("UNKNOWN\t" + string.Join(' ', theWords));
                break;
        }
    }
}
