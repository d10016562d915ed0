using Bumbalo.Tools.NetProbe;
using System.Diagnostics;
using Bumbalo.Game.Classroom;
using ORC.Network;

namespace Bumbalo.Tools.ClassRig;

/// <summary>
/// A pupil's computer in the rig: the game's own class pupil over the framework's session server
/// with the shipped settings, its progress read from the profile that the real game (play-task,
/// headless, hearing a microphone file) writes. Answers, one tab-separated line each:
///   play STAGE TASK MICFILE -> PLAYED run-key score end-utc-ticks   (or PLAYFAILED why)
///   progress                -> PROGRESS text
///   state                   -> STATE state connected
///   bytes                   -> BYTES sent received (the session's connections, headers included)
///   net                     -> NET what the session server sees of the sessions around
///   arm MICFILE             -> ARMED; the microphone hears this take in the next common start, which says
///                              STARTED start-id task-key utc-ticks when its moment comes, then PLAYED as above
/// Its class clock runs from a zero of its own, as another computer's would.
/// </summary>
internal sealed class PupilRole
{
    private readonly ProbeOutput itsOut = new();
    private readonly string itsClassName;
    private readonly string itsCode;
    private readonly PupilProfile itsProfile;
    private readonly string itsGame;
    private readonly string itsPupilId;
    private BBPupilProgress itsProgress;
    private string? itsArmedTake;
    private readonly object itsPlaying = new();
    // Another computer's monotonic clock started elsewhen: up to a day off this machine's.
    private readonly long itsClockShift = Random.Shared.NextInt64(-TimeSpan.TicksPerDay, TimeSpan.TicksPerDay);

    public PupilRole(string[] theArgs)
    {
        // pupil CLASS CODE PROFILE NAME ANIMAL GAME-DLL
        itsClassName = theArgs[1];
        itsCode = theArgs[2];
        itsGame = theArgs[6];
        itsProfile = new PupilProfile(theArgs[3], Path.Combine(Path.GetDirectoryName(Path.GetFullPath(itsGame))!, "content"));
        itsPupilId = itsProfile.Prepare(itsClassName, theArgs[4], int.Parse(theArgs[5]));
        itsProgress = itsProfile.Read(itsPupilId);
    }

    public int Run()
    {
        itsOut.Line("ID\t" + itsPupilId);
        using var aServer = new SessionServer(BBClassroom.DefaultSettings() with { Log = itsOut }, BBClassroom.itsStoreBytes);
        using var aPupil = new BBClassPupil(aServer, itsClassName, itsCode, itsPupilId, () => Volatile.Read(ref itsProgress),
            theClock: () => BBClassClock.NowTicks() + itsClockShift);
        aPupil.EventStateChanged += (_, theState) => itsOut.Line("STATE\t" + theState);
        aPupil.EventStart += (_, theStart) => new Thread(() => StartTogether(aPupil, theStart)) { IsBackground = true }.Start();
        aPupil.Join();
        RigCommands.Serve(theWords => Answer(aServer, aPupil, theWords));
        return 0;
    }

    private void Answer(SessionServer theServer, BBClassPupil thePupil, string[] theWords)
    {
        switch (theWords[0])
        {
            case "bytes":
                itsOut.Line($"BYTES\t{theServer.BytesSent}\t{theServer.BytesReceived}");
                break;
            case "net":
                itsOut.Line($"NET\tin {theServer.GetCurrentSessionName()}\tsessions {string.Join(",", theServer.GetSessions())}\t"
                    + $"owner {theServer.GetSessionOwnerName(itsClassName)}\tusers {string.Join(",", theServer.GetUsersInSession(itsClassName))}\t"
                    + $"participants {string.Join(",", theServer.GetSessionParticipants().Keys)}");
                break;
            case "play" when theWords.Length == 4:
                Play(thePupil, theWords[1], theWords[2], theWords[3]);
                break;
            case "arm" when theWords.Length == 2:
                Volatile.Write(ref itsArmedTake, theWords[1]);
                itsOut.Line("ARMED");
                break;
            case "progress":
                itsOut.Line("PROGRESS\t" + ProgressText.Of(Volatile.Read(ref itsProgress)));
                break;
            case "state":
                itsOut.Line($"STATE\t{thePupil.State}\t{thePupil.IsConnected}");
                break;
            default:
                itsOut.Line("UNKNOWN\t" + string.Join(' ', theWords));
                break;
        }
    }

    /// <summary>One run played by the game itself; once it is stored, the class is told as the game tells it.</summary>
    private void Play(BBClassPupil thePupil, string theStage, string theTask, string theMicFile)
    {
        lock (itsPlaying) PlayNow(thePupil, theStage, theTask, theMicFile);
    }

    private void PlayNow(BBClassPupil thePupil, string theStage, string theTask, string theMicFile)
    {
        string? aProblem = PlayInGame(itsGame, itsProfile.Folder, theStage, theTask, theMicFile);
        if (aProblem != null)
        {
            itsOut.Line("PLAYFAILED\t" + aProblem);
            return;
        }
        BBPupilProgress aBefore = itsProgress;
        BBPupilProgress aAfter = itsProfile.Read(itsPupilId);
        BBClassRun[] aNew = aAfter.itsRuns.Except(aBefore.itsRuns).ToArray();
        Volatile.Write(ref itsProgress, aAfter);
        if (aNew.Length != 1)
        {
            itsOut.Line($"PLAYFAILED\tthe store holds {aNew.Length} new runs");
            return;
        }
        long aEnded = DateTime.UtcNow.Ticks;
        thePupil.TaskChanged(aAfter.itsCurrentTask);
        thePupil.RunFinished(aNew[0]);
        thePupil.PracticeTick(aAfter.itsPracticeDay, aAfter.itsPracticeSecondsToday);
        itsOut.Line($"PLAYED\t{ProgressText.RunKey(itsPupilId, aNew[0])}\t{aNew[0].itsScore}\t{aEnded}");
    }

    /// <summary>
    /// Waits for the common moment on this computer's class clock (sleeping, then spinning the last
    /// milliseconds, as a run's start would), says when it came on the machine's wall clock, then plays.
    /// </summary>
    private void StartTogether(BBClassPupil thePupil, BBClassStart theStart)
    {
        long Now() => BBClassClock.NowTicks() + itsClockShift;
        for (double aLeft = theStart.SecondsUntil(Now()); aLeft > 0.003; aLeft = theStart.SecondsUntil(Now()))
        {
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(0.1, aLeft - 0.002)));
        }
        while (theStart.SecondsUntil(Now()) > 0) Thread.SpinWait(20);
        long aStarted = DateTime.UtcNow.Ticks;
        itsOut.Line($"STARTED\t{theStart.itsStartId}\t{theStart.itsTaskId}\t{aStarted}");
        string? aTake = Interlocked.Exchange(ref itsArmedTake, null);
        (int theStage, string theTask)? aTask = itsProfile.Find(theStart.itsTaskId);
        if (aTake == null || aTask == null)
        {
            itsOut.Line("PLAYFAILED\tno take armed or no task " + theStart.itsTaskId);
            return;
        }
        Play(thePupil, aTask.Value.theStage.ToString(System.Globalization.CultureInfo.InvariantCulture), aTask.Value.theTask, aTake);
    }

    /// <summary>Runs "play-task STAGE TASK --headless --mic-file FILE" on the profile; null when it ended well.</summary>
    public static string? PlayInGame(string theGame, string theProfile, string theStage, string theTask, string theMicFile)
    {
        var aStart = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string aArg in new[] { theGame, "play-task", theStage, theTask, "--headless", "--profile", theProfile, "--mic-file", theMicFile })
        {
            aStart.ArgumentList.Add(aArg);
        }
        using var aGame = Process.Start(aStart)!;
        Task<string> aOutput = aGame.StandardOutput.ReadToEndAsync();
        Task<string> aErrors = aGame.StandardError.ReadToEndAsync();
        if (!aGame.WaitForExit(120000))
        {
            aGame.Kill(entireProcessTree: true);
            return "the game did not end within 120 s";
        }
        string aProgressLine = aOutput.Result.Split('\n').LastOrDefault(theLine => theLine.StartsWith("progress ")) ?? "";
        return aGame.ExitCode == 0 && aProgressLine.Length > 0 ? null
            : $"exit {aGame.ExitCode}: " + (aErrors.Result + aOutput.Result).ReplaceLineEndings(" ")[..Math.Min(400, aErrors.Result.Length + aOutput.Result.Length)];
    }

    public static string DotnetHost()
    {
        string? aHost = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(aHost) && File.Exists(aHost)) return aHost;
        string? aSelf = Environment.ProcessPath;
        return aSelf != null && Path.GetFileNameWithoutExtension(aSelf) == "dotnet" ? aSelf : "dotnet";
    }
}
