using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Demo;
using Bumbalo.Engine.Loop;
using Bumbalo.Engine.Midi;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Prefs;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Time;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Render;
using Bumbalo.Engine.Window;
using Bumbalo.Game.DevTools;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Scene;

namespace Bumbalo.App;

/// <summary>Picks the backends the options ask for, builds the scene and runs it.</summary>
public static class GameRun
{
    public static int Run(AppOptions options, PlayTaskRequest? play = null)
    {
        if (options.Tour == null) return Run(options, options.Profile, play);
        // The tour plays, stores scores and switches languages: it runs on a throw-away copy of the
        // profile it is given (or on a new one), and leaves the player's own files alone.
        string tourProfile = Directory.CreateTempSubdirectory("bumbalo-tour-").FullName;
        try
        {
            if (options.Profile != null && Directory.Exists(options.Profile)) CopyProfile(options.Profile, tourProfile);
            int result = Run(options, tourProfile, play);
            KeepTourLog(tourProfile, options.Tour);
            return result;
        }
        finally
        {
            Directory.Delete(tourProfile, recursive: true);
        }
    }

    // Settings only: the copy's log and lock are its own.
    private static void CopyProfile(string profile, string copy)
    {
        var from = UserFolders.InProfile(profile);
        var to = UserFolders.InProfile(copy);
        if (!RegularFile.Exists(from.PreferencesFile) || !File.Exists(from.PreferencesFile)) return;
        Directory.CreateDirectory(to.Config);
        File.Copy(from.PreferencesFile, to.PreferencesFile);
    }

    private static void KeepTourLog(string tourProfile, string tourFolder)
    {
        string log = UserFolders.InProfile(tourProfile).LogFile;
        try
        {
            if (File.Exists(log)) File.Copy(log, Path.Combine(tourFolder, "tour.log"), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"bumbalo: the tour's log cannot be kept in {tourFolder}: {e.Message}");
        }
    }

    private static int Run(AppOptions options, string? profile, PlayTaskRequest? play)
    {
        var folders = profile != null ? UserFolders.InProfile(profile) : UserFolders.FromEnvironment();
        var resources = ResourceLoader.ForContent(options.Content);
        // Taken before the log is opened: a second game would move the first one's log aside.
        using var profileLock = ProfileLock.TryTake(folders.Config, out bool held, out string lockProblem);
        if (held) return AlreadyRunning.Show(options, folders, resources);
        Log.OpenFile(folders.LogFile);
        Log.Info($"Bumbalo starting; settings {folders.PreferencesFile}, log {folders.LogFile}");
        if (profileLock == null) Log.Warning($"the profile is not locked against a second game ({lockProblem})");
        if (!Directory.Exists(resources.ContentRoot)) Log.Error($"content folder {resources.ContentRoot} does not exist");
        var preferences = new FilePreferences(folders.PreferencesFile);
        try
        {
            if (options.Demo == "audio") return AudioDemo.Run(options, resources);
            return options.Headless ? RunHeadless(options, preferences, resources, folders, play) : RunReal(options, preferences, resources, folders, play);
        }
        finally
        {
            preferences.RestoreIfRemoved();
            // The last change is already in the file; a slow disk is given a moment to hold it, not the exit.
            if (!preferences.WaitUntilFlushed(TimeSpan.FromMilliseconds(150))) Log.Warning("the settings file was not yet flushed to the disk at exit");
            Log.Info("Bumbalo stopped");
            Log.CloseFile();
        }
    }

    private static int RunHeadless(AppOptions options, FilePreferences preferences, ResourceLoader resources, UserFolders folders, PlayTaskRequest? play)
    {
        // Without a frame count a headless run goes on in real time until it is stopped, so its
        // scene needs the real clock (a manual one would never reach the next frame).
        bool realTime = play == null && options.Frames <= 0;
        var clock = new ManualClock();
        var scene = new Bumbalo.Engine.Scene.Scene(realTime ? new StopwatchClock() : clock);
        var loop = new HeadlessLoop(scene, clock);
        // Frames are still laid out and turned into draw lists, only nothing is shown.
        UiSystem.Install(scene, resources, new NullBackend());
        using var audio = OpenAudio(options, resources);
        using var midi = OpenMidi(options, audio);
        if (options.Demo == "ui") UiDemo.Build(scene);
        else BuildGame(scene, audio, midi, preferences, resources, new HeadlessPlatform(), folders, options);
        if (play != null) return PlayHeadless(scene, loop, options, play);
        if (options.Frames > 0)
        {
            for (long i = 0; i < options.Frames; i++) loop.Step();
            return 0;
        }
        var real = new RealLoop(scene, null);
        using (new StopOnSignals(real.RequestStop)) real.Run();
        Log.Info(real.Stats.Summary());
        return 0;
    }

    private static int RunReal(AppOptions options, FilePreferences preferences, ResourceLoader resources, UserFolders folders, PlayTaskRequest? play)
    {
        using var platform = new DesktopPlatform();
        var scene = new Bumbalo.Engine.Scene.Scene(new StopwatchClock());
        var ui = UiSystem.Install(scene, resources);
        // play-task without a frame count takes its picture a few seconds into the run instead.
        bool shotDuringRun = play != null && options.Screenshot != null && options.Frames == 0;
        using var window = new GameWindow(ui, new WindowOptions
        {
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            ScreenshotPath = shotDuringRun ? null : options.Screenshot,
            ScreenshotFrame = options.Frames > 0 ? options.Frames : 60,
        });
        if (!window.Open())
        {
            Console.Error.WriteLine("bumbalo: no window can be opened here; run it with --headless");
            return 1;
        }
        using var audio = OpenAudio(options, resources);
        using var midi = OpenMidi(options, audio);
        if (options.Demo == "ui") UiDemo.Build(scene);
        else BuildGame(scene, audio, midi, preferences, resources, platform, folders, options);
        // Only the game a child plays listens for classes; a tour, a screenshot or a task run stays off the network.
        bool listens = options.Demo == null && options.Tour == null && play == null && options.Screenshot == null && options.Frames == 0;
        if (listens && ORC.ORCAccessor.GetObject<Bumbalo.Game.Classroom.BBClassJoin>() is { } classJoin)
            classJoin.itsNetwork = Bumbalo.Game.Classroom.BBClassroom.DefaultSettings;
        StartupTimer.Install(scene);
        if (options.Status != null) ScreenStatus.Install(scene, ui, options.Status);
        var loop = new RealLoop(scene, window);
        var tour = options.Tour != null ? StartTour(scene, window, loop, options.Tour) : null;
        var starter = play != null ? AddStarter(scene, options, play) : null;
        bool shotWritten = false;
        if (starter != null && shotDuringRun)
        {
            starter.itsTakeScreenshot = () => window.RequestScreenshot(options.Screenshot!, written =>
            {
                shotWritten = written;
                loop.RequestStop();
            });
        }
        using var signals = new StopOnSignals(loop.RequestStop);
        // With a screenshot the window closes itself once the picture is written.
        try
        {
            loop.Run(options.Screenshot != null && !shotDuringRun ? 0 : options.Frames);
        }
        finally
        {
            starter?.RestoreInput();
        }
        Log.Info(loop.Stats.Summary());
        if (tour != null) return ReportTour(tour);
        if (starter?.itsState == BBPlayTaskStarter.eState.eFailed) return 1;
        if (shotDuringRun) return shotWritten ? 0 : 1;
        return options.Screenshot != null && window.ScreenshotWritten == null ? 1 : 0;
    }

    // A run that never ends (a backing track shorter than the piece) is given up after this long.
    private const double PlayTaskLimitSeconds = 600;

    /// <summary>play-task --headless: the run to its end on the frame clock (or --frames N frames).</summary>
    private static int PlayHeadless(Bumbalo.Engine.Scene.Scene scene, HeadlessLoop loop, AppOptions options, PlayTaskRequest play)
    {
        var starter = AddStarter(scene, options, play);
        long limit = options.Frames > 0 ? options.Frames : (long)(PlayTaskLimitSeconds / loop.FrameSeconds);
        try
        {
            for (long i = 0; i < limit && !starter.IsFinished(); i++) loop.Step();
        }
        finally
        {
            starter.RestoreInput();
        }
        if (!starter.IsFinished()) Console.WriteLine($"{(play.RhythmFile != null ? PlayRhythmCommand.Name : PlayTaskCommand.Name)}: stopped after {limit} frames, before the run ended");
        return starter.itsState == BBPlayTaskStarter.eState.eFailed ? 1 : 0;
    }

    private static BBPlayTaskStarter AddStarter(Bumbalo.Engine.Scene.Scene scene, AppOptions options, PlayTaskRequest play)
    {
        var starter = scene.CreateObject("play-task").AddComponent<BBPlayTaskStarter>();
        starter.itsStageID = play.Stage;
        starter.itsTaskNumber = play.Task;
        starter.itsRhythmFile = play.RhythmFile;
        // An own rhythm's tempo is the metronome's (play-rhythm reads it); a task's is its practice tempo.
        starter.itsTempoPercent = play.RhythmFile != null ? play.TempoPercent : options.TempoPercent;
        starter.itsMicrophoneMode = options.MicFile != null || options.Microphone;
        (starter.itsLoopFirst, starter.itsLoopLast, starter.itsLoopPasses) = (options.LoopFirst, options.LoopLast, options.LoopPasses);
        starter.itsTrainerPasses = options.TrainerPasses;
        starter.itsDrumKitMode = options.MidiFile != null;
        starter.itsOutput = Console.WriteLine;
        return starter;
    }

    /// <summary>
    /// Only prepares the walk: the component works during the loop, asks the window for pictures
    /// through one delegate and ends the loop through the other. The folder is made first, as the
    /// parser accepts one that does not exist.
    /// </summary>
    private static BBTour StartTour(Bumbalo.Engine.Scene.Scene scene, GameWindow window, RealLoop loop, string folder)
    {
        Directory.CreateDirectory(folder);
        var tour = scene.CreateObject("Tour").AddComponent<BBTour>();
        tour.itsFolder = folder;
        tour.itsScreenshot = path => window.RequestScreenshot(path);
        tour.itsDone = _ => loop.RequestStop();
        return tour;
    }

    /// <summary>
    /// Called after the loop. Pictures are listed even for a tour that was broken off, which shows
    /// how far it came. Exit 0 needs both a finished tour and an empty problem list.
    /// </summary>
    private static int ReportTour(BBTour tour)
    {
        foreach (var picture in tour.itsPictures) Console.WriteLine(picture);
        if (!tour.itsFinished)
        {
            Console.Error.WriteLine("bumbalo: the tour was stopped before its end");
            return 1;
        }
        if (tour.itsProblems.Count == 0)
        {
            Console.WriteLine($"tour: {tour.itsPictures.Count} pictures, every text fits");
            return 0;
        }
        foreach (var problem in tour.itsProblems) Console.WriteLine("text problem: " + problem);
        return 1;
    }

    private static void BuildGame(Bumbalo.Engine.Scene.Scene scene, AudioSystem audio, MidiSystem midi, FilePreferences preferences,
        ResourceLoader resources, IPlatform platform, UserFolders folders, AppOptions options)
    {
        audio.Install(scene);
        // After the sound, so each frame's strokes are placed against the output position it has just read.
        midi.Install(scene);
        BBSceneBuilder.Build(scene, preferences, resources, platform, folders, options.DevKeys);
        PreferencesWatch.Install(scene, preferences);
    }

    // Strokes are timed on the sound's device clock, which a headless run moves with its frames.
    private static MidiSystem OpenMidi(AppOptions options, AudioSystem audio) =>
        MidiSystem.Open(audio.DeviceClock, options.MidiFile, options.Headless);

    // Installed before the game's components are built, so they find it when they start.
    private static AudioSystem OpenAudio(AppOptions options, ResourceLoader resources) =>
        AudioSystem.Open(new AudioOptions { Headless = options.Headless, MicrophoneFile = options.MicFile, Sounds = resources });
}
