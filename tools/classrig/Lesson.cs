using System.Diagnostics;
using System.Globalization;
using Bumbalo.Game.Classroom;

namespace Bumbalo.Tools.ClassRig;

/// <summary>
/// A lesson in the rig: a teacher's computer (host 0) and pupils' computers (hosts 1 …), each a
/// classrig role in a network namespace of its own on one bridge. Pupils play runs with the real
/// game from microphone takes; the lesson compares the teacher's table with what each pupil's
/// computer has stored and times how long runs take to reach the table.
/// </summary>
public sealed class Lesson : IDisposable
{
    public const string itsClassName = "3b";
    private static readonly string[] itsNames =
    [
        "Mia", "Ben", "Léa", "Jonas", "Ayşe", "Noah", "Emma", "Paul", "Zoé", "Lukas", "Hannah", "Finn", "Chloé", "Elias", "Lina",
        "Felix", "Marie", "Leon", "Sophie", "Jakob", "Ida", "Emil", "Clara", "Anton", "Mila", "Oskar", "Jule", "Theo", "Nele", "Karl",
        "Greta", "Milan", "Frieda", "Levi", "Romy", "Henri", "Lotta", "Jan", "Ella", "Moritz",
    ];

    private readonly string itsRigDll;
    private readonly string itsGameDll;
    private readonly string itsFolder;
    private readonly Dictionary<string, long> itsEnded = new();

    public Lesson(string theBinFolder, string theTag, int thePupils, int theStrangers = 0)
    {
        itsRigDll = Path.Combine(theBinFolder, "classrig.dll");
        itsGameDll = Path.Combine(theBinFolder, "bumbalo.dll");
        itsFolder = Directory.CreateTempSubdirectory("bumbalo-classrig-").FullName;
        Code = BBClassKey.NewCode();
        // The last computer is kept for a forger.
        Net = new RigNet(theTag, 2 + thePupils + theStrangers);
        Pupils = Enumerable.Range(0, thePupils).Select(theIndex => NewPupil(1 + theIndex, itsNames[theIndex % itsNames.Length], Code)).ToArray();
        string aWrong = ((int.Parse(Code) + 1 + Random.Shared.Next(9998)) % 10000).ToString("D4");
        Strangers = Enumerable.Range(0, theStrangers).Select(theIndex => NewPupil(1 + thePupils + theIndex, "Fremd" + theIndex, aWrong)).ToArray();
    }

    public string Code { get; }
    public RigNet Net { get; }
    public LessonPupil[] Pupils { get; }
    /// <summary>Computers on the same network whose code is wrong.</summary>
    public LessonPupil[] Strangers { get; }
    public RigComputer? Teacher { get; private set; }
    public string Folder => itsFolder;

    private LessonPupil NewPupil(int theHost, string theName, string theCode) =>
        new(theHost, theName, theHost % 5 + 1, Path.Combine(itsFolder, "pupil" + theHost), theCode);

    /// <summary>Starts the teacher's game; null when the class opened, else why not.</summary>
    public string? StartTeacher()
    {
        Teacher = new RigComputer(Net.Namespace(0), itsRigDll, "teacher", itsClassName, Code);
        return Teacher.WaitFor("OPEN", 60000) != null ? null : "the class did not open:\n" + Teacher.Tail();
    }

    /// <summary>Starts a computer without the code that enters the class's session and forges theVictim's results.</summary>
    public RigComputer StartForger(LessonPupil theVictim, string theDump)
    {
        Forger = new RigComputer(Net.Namespace(Net.Count - 1), itsRigDll, "stranger", itsClassName, theVictim.Id, theDump, Code);
        return Forger;
    }

    public RigComputer? Forger { get; private set; }

    /// <summary>Starts a pupil's game on its computer; it joins the class by itself.</summary>
    public string? StartPupil(LessonPupil thePupil)
    {
        thePupil.Computer = new RigComputer(Net.Namespace(thePupil.Host), itsRigDll, "pupil", itsClassName, thePupil.Code, thePupil.Profile,
            thePupil.Name, thePupil.Animal.ToString(), itsGameDll);
        string[]? aId = thePupil.Computer.WaitFor("ID", 60000);
        if (aId == null) return thePupil.Name + "'s game did not start:\n" + thePupil.Computer.Tail();
        thePupil.Id = aId[1];
        return null;
    }

    /// <summary>Waits until each pupil is in theState; the names of those that are not, with their last lines.</summary>
    public string? WaitForState(IEnumerable<LessonPupil> thePupils, eClassPupilState theState, int theTimeoutMs)
    {
        var aWatch = Stopwatch.StartNew();
        var aLate = new List<string>();
        foreach (LessonPupil aPupil in thePupils)
        {
            int aLeft = (int)Math.Max(1, theTimeoutMs - aWatch.ElapsedMilliseconds);
            if (StateOf(aPupil, aLeft) != theState.ToString()) aLate.Add(aPupil.Name + ": " + aPupil.Computer!.Tail(8));
        }
        return aLate.Count == 0 ? null : $"{aLate.Count} not {theState}:\n" + string.Join("\n", aLate.Take(5));
    }

    private static string? StateOf(LessonPupil thePupil, int theTimeoutMs)
    {
        var aWatch = Stopwatch.StartNew();
        while (true)
        {
            string? aState = thePupil.Computer!.Ask("state", "STATE", 5000)?[1];
            bool aSettled = aState != null && aState != eClassPupilState.eLooking.ToString() && aState != eClassPupilState.eJoined.ToString();
            if (aSettled || aWatch.ElapsedMilliseconds > theTimeoutMs) return aState;
            Thread.Sleep(200);
        }
    }

    /// <summary>
    /// Each pupil plays one run in the game at once, on its own computer; returns the problems.
    /// The take differs by pupil and round, so scores and timing differ.
    /// </summary>
    public List<string> Play(IEnumerable<LessonPupil> thePupils, int theRound)
    {
        var aStarted = new List<(LessonPupil thePupil, int theMark)>();
        foreach (LessonPupil aPupil in thePupils)
        {
            aStarted.Add((aPupil, aPupil.Computer!.Mark));
            aPupil.Computer.Send(PlayCommand(aPupil, theRound));
        }
        return WaitPlayed(aStarted);
    }

    /// <summary>
    /// A lesson's pace: for theSeconds each pupil starts a run every theEverySeconds, the pupils
    /// staggered over that period; returns once every run is played, with the problems.
    /// </summary>
    public List<string> PlayPaced(IReadOnlyList<LessonPupil> thePupils, int theFirstRound, int theSeconds, int theEverySeconds)
    {
        var aMarks = thePupils.ToDictionary(thePupil => thePupil, thePupil => thePupil.Computer!.Mark);
        var aSent = thePupils.ToDictionary(thePupil => thePupil, _ => 0);
        var aWatch = Stopwatch.StartNew();
        for (int aSecond = 0; aSecond < theSeconds; aSecond++)
        {
            Thread.Sleep(Math.Max(0, (int)(aSecond * 1000 - aWatch.ElapsedMilliseconds)));
            for (int aIndex = 0; aIndex < thePupils.Count; aIndex++)
            {
                if ((aSecond + aIndex * theEverySeconds / thePupils.Count) % theEverySeconds != 0) continue;
                LessonPupil aPupil = thePupils[aIndex];
                aPupil.Computer!.Send(PlayCommand(aPupil, theFirstRound + aSent[aPupil]++));
            }
        }
        var aProblems = new List<string>();
        foreach (LessonPupil aPupil in thePupils)
        {
            var aPlayedWatch = Stopwatch.StartNew();
            List<string[]> aPlayed;
            while ((aPlayed = aPupil.Computer!.Lines("PLAYED", aMarks[aPupil])).Count < aSent[aPupil] && aPlayedWatch.ElapsedMilliseconds < 180000) Thread.Sleep(100);
            if (aPlayed.Count < aSent[aPupil]) aProblems.Add($"{aPupil.Name} played {aPlayed.Count} of {aSent[aPupil]} runs: {aPupil.Computer.Tail(5)}");
            aPupil.RunsPlayed += aPlayed.Count;
            lock (itsEnded)
            {
                foreach (string[] aRun in aPlayed) itsEnded[aRun[1]] = long.Parse(aRun[3], CultureInfo.InvariantCulture);
            }
        }
        return aProblems;
    }

    private List<string> WaitPlayed(List<(LessonPupil thePupil, int theMark)> theStarted)
    {
        var aProblems = new List<string>();
        foreach ((LessonPupil aPupil, int aMark) in theStarted)
        {
            string[]? aPlayed = aPupil.Computer!.WaitFor("PLAYED", 180000, aMark);
            if (aPlayed == null)
            {
                aProblems.Add(aPupil.Name + " did not play: " + aPupil.Computer.Tail(5));
                continue;
            }
            aPupil.RunsPlayed++;
            lock (itsEnded) itsEnded[aPlayed[1]] = long.Parse(aPlayed[3]);
        }
        return aProblems;
    }

    /// <summary>The pupil plays while its game's class part is not running (the driver killed): the run is stored only.</summary>
    public string? PlayAlone(LessonPupil thePupil, int theRound)
    {
        string[] aWords = PlayCommand(thePupil, theRound).Split(' ');
        string? aProblem = PupilRole.PlayInGame(itsGameDll, thePupil.Profile, aWords[1], aWords[2], aWords[3]);
        if (aProblem == null) thePupil.RunsPlayed++;
        return aProblem;
    }

    private string PlayCommand(LessonPupil thePupil, int theRound) => $"play 1 {TaskOf(theRound)} {TakeOf(thePupil, theRound)}";

    private static int TaskOf(int theRound) => 1 + theRound % 2;

    private string TakeOf(LessonPupil thePupil, int theRound)
    {
        int aDrummed = 10 + (thePupil.Host * 7 + theRound * 5) % (MicTake.itsQuarters - 9);
        int aLateMs = thePupil.Host % 7 * 6 - 12 + theRound * 2;
        return MicTake.Write(itsFolder, aDrummed, aLateMs);
    }

    /// <summary>
    /// The teacher starts a task of stage 1 for everyone theLeadSeconds ahead; each pupil's computer
    /// starts when the moment comes on its own clock, then plays its take. Returns when each pupil
    /// started (ms after the first, on the machine's one wall clock) and the problems.
    /// </summary>
    public (List<double> theStartsMs, List<string> theProblems) StartTogether(IEnumerable<LessonPupil> thePupils, int theRound, double theLeadSeconds)
    {
        var aProblems = new List<string>();
        var aMarks = new List<(LessonPupil thePupil, int theMark)>();
        foreach (LessonPupil aPupil in thePupils)
        {
            aMarks.Add((aPupil, aPupil.Computer!.Mark));
            if (aPupil.Computer.Ask("arm " + TakeOf(aPupil, theRound), "ARMED") == null) aProblems.Add(aPupil.Name + " took no take");
        }
        string aTask = "Etappe 1_" + TaskOf(theRound);
        string? aId = Teacher!.Ask(string.Create(CultureInfo.InvariantCulture, $"start {theLeadSeconds} {aTask}"), "START")?[1];
        if (aId is null or "none") return ([], [.. aProblems, "the teacher could not start " + aTask]);
        var aStarts = new List<long>();
        foreach ((LessonPupil aPupil, int aMark) in aMarks)
        {
            string[]? aStarted = aPupil.Computer!.WaitFor("STARTED", (int)(theLeadSeconds * 1000) + 30000, aMark);
            if (aStarted == null || aStarted[1] != aId || aStarted[2] != aTask) aProblems.Add($"{aPupil.Name} did not start {aTask}: {aPupil.Computer.Tail(5)}");
            else aStarts.Add(long.Parse(aStarted[3], CultureInfo.InvariantCulture));
        }
        aProblems.AddRange(WaitPlayed(aMarks));
        long aFirst = aStarts.Count == 0 ? 0 : aStarts.Min();
        return (aStarts.Select(theTicks => (theTicks - aFirst) / 10000.0).ToList(), aProblems);
    }

    /// <summary>Each pupil's stored progress next to its row on the teacher's table, where they differ.</summary>
    public List<string> TableDifferences(IEnumerable<LessonPupil>? thePupils = null)
    {
        var aDifferences = new List<string>();
        Dictionary<string, string> aRows = TableRows();
        foreach (LessonPupil aPupil in thePupils ?? Pupils)
        {
            string aStored = aPupil.Computer?.Ask("progress", "PROGRESS")?[1] ?? "(no answer from the pupil)";
            string aShown = aRows.GetValueOrDefault(aPupil.Id, "(no row)");
            if (aStored != aShown)
            {
                string aLastState = aPupil.Computer?.Lines("STATE").LastOrDefault()?.ElementAtOrDefault(1) ?? "?";
                aDifferences.Add($"{aPupil.Name} ({aLastState}): stored {aStored}\n   table  {aShown}");
            }
        }
        return aDifferences;
    }

    /// <summary>Bytes the pupil's session server has written to and read from its connections so far (no discovery, no TCP/IP headers).</summary>
    public static (long theSent, long theReceived) SessionBytes(LessonPupil thePupil)
    {
        string[]? aBytes = thePupil.Computer!.Ask("bytes", "BYTES");
        return aBytes == null ? (0, 0) : (long.Parse(aBytes[1], CultureInfo.InvariantCulture), long.Parse(aBytes[2], CultureInfo.InvariantCulture));
    }

    /// <summary>The teacher's table by pupil id.</summary>
    public Dictionary<string, string> TableRows()
    {
        int aMark = Teacher!.Mark;
        string[]? aEnd = Teacher.Ask("table", "END");
        if (aEnd == null) return new Dictionary<string, string>();
        return Teacher.Lines("ROW", aMark).Take(int.Parse(aEnd[1])).ToDictionary(theRow => theRow[1], theRow => theRow[2]);
    }

    /// <summary>Waits until the table equals every pupil's stored progress; the last differences when it never did.</summary>
    public List<string> WaitTableComplete(int theTimeoutMs, IEnumerable<LessonPupil>? thePupils = null)
    {
        var aWatch = Stopwatch.StartNew();
        while (true)
        {
            List<string> aDifferences = TableDifferences(thePupils);
            if (aDifferences.Count == 0 || aWatch.ElapsedMilliseconds > theTimeoutMs) return aDifferences;
            Thread.Sleep(500);
        }
    }

    /// <summary>Milliseconds from each run's end on a pupil's computer (stored, told to the class) to the teacher's table showing it.</summary>
    public List<double> RunToTableMs(IEnumerable<string>? theRunKeys = null)
    {
        Dictionary<string, long> aSeen = Teacher!.Lines("SEEN").GroupBy(theLine => theLine[1]).ToDictionary(theGroup => theGroup.Key, theGroup => long.Parse(theGroup.First()[2]));
        lock (itsEnded)
        {
            return (theRunKeys ?? itsEnded.Keys).Where(aSeen.ContainsKey).Select(theKey => (aSeen[theKey] - itsEnded[theKey]) / 10000.0).ToList();
        }
    }

    /// <summary>The run keys told by pupils, in no order.</summary>
    public List<string> RunsEnded()
    {
        lock (itsEnded) return itsEnded.Keys.ToList();
    }

    public void Dispose()
    {
        foreach (LessonPupil aPupil in Pupils.Concat(Strangers)) aPupil.Computer?.Dispose();
        Teacher?.Dispose();
        Forger?.Dispose();
        Net.Dispose();
        try
        {
            Directory.Delete(itsFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
