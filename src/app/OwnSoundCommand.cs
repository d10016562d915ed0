using System.Globalization;
using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Prefs;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Time;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Core;
using Bumbalo.Game.DevTools;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Scene;

namespace Bumbalo.App;

/// <summary>
/// "own-sound [STAGE TASK] [--seconds S]": plays a task's backing track, then metronome clicks at
/// its tempo, on the real output device with nobody drumming, and prints how many beats the
/// microphone path hears of it, raw (headphones setting on) and with the echo cancelling. Needs a
/// sound server whose microphone hears its speakers (scripts/pulse-setup.sh, or PULSE_SINK and
/// PULSE_SOURCE set to a null sink and its monitor). Without a task: stage 1's "Viertelnoten" and
/// stage 5's "D.S. al Fine". Exit 1 when nothing could be measured, 2 on a bad call.
/// </summary>
public static class OwnSoundCommand
{
    public const string Name = "own-sound";

    /// <summary>
    /// Matched exactly against GetMP3Name, so these are track names from the catalogue and not task
    /// titles.
    /// </summary>
    private static readonly string[] itsDefaultTracks = ["viertelnoten", "dsalfine"];

    public static int Run(string[] args)
    {
        // Staying at 0 means no limit was given, and the whole track is played.
        double seconds = 0;
        var positional = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            // The ++i inside the condition takes the value too, so after "--seconds 5" the loop
            // goes on behind both words and neither becomes positional.
            if (args[i] == "--seconds" && i + 1 < args.Length && double.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && seconds > 0) continue;
            // A "--seconds" with nothing after it ends here as well, because the test above needs
            // a following word.
            if (args[i].StartsWith('-') || positional.Count == 2) return Usage($"'{args[i]}' is not understood here");
            positional.Add(args[i]);
        }
        if (positional.Count == 1) return Usage("give a stage and a task number, or neither");
        Log.WriteToStandardError = false;
        var resources = new ResourceLoader(Path.Combine(AppContext.BaseDirectory, "content"));
        // The stage is compared as text, so "1" finds stage 1 but "01" does not.
        var tasks = PlayAlongTasks(resources).Where(t => positional.Count == 2
            ? t.GetStage().GetID().ToString(CultureInfo.InvariantCulture) == positional[0] && t.GetTaskNumber() == positional[1]
            : itsDefaultTracks.Contains(t.GetMP3Name())).ToList();
        if (tasks.Count == 0) return Fail("no such play-along task with a backing track");
        var high = resources.LoadSound("data/sounds/metronome_high");
        var low = resources.LoadSound("data/sounds/metronome_low");
        bool measured = false;
        foreach (var task in tasks)
        {
            var track = resources.LoadSound(BBData.itsDataPath + "/stage" + task.GetStage().GetID() + "/" + task.GetMP3Name());
            // The limit can only shorten: 30 seconds asked of a 20 second track gives 20. The
            // clicks run for the same length.
            double length = seconds > 0 ? Math.Min(seconds, track.LengthSeconds) : track.LengthSeconds;
            string what = $"stage {task.GetStage().GetID()} task {task.GetTaskNumber()} ({task.GetMP3Name()})";
            // The two runs differ only in theCancel, which is what makes their beat counts
            // comparable.
            var rawTrack = BBOwnSoundRun.Run(track, 0, 4, length, theCancel: false);
            var cancelledTrack = BBOwnSoundRun.Run(track, 0, 4, length, theCancel: true);
            Console.WriteLine(Line(what + ", backing track", rawTrack, cancelledTrack));
            var rawClicks = BBOwnSoundRun.Run(null, task.GetBPM(), 4, length, false, high, low);
            var cancelledClicks = BBOwnSoundRun.Run(null, task.GetBPM(), 4, length, true, high, low);
            Console.WriteLine(Line(what + $", metronome at {task.GetBPM()} bpm", rawClicks, cancelledClicks));
            // Once true it stays true, so one task whose two track runs had no problem is enough
            // for exit 0.
            measured |= rawTrack.itsProblem == null && cancelledTrack.itsProblem == null;
        }
        return measured ? 0 : 1;
    }

    /// <summary>
    /// A problem in either run drops the figures of both, since a single count would have nothing
    /// to be compared with.
    /// </summary>
    private static string Line(string what, BBOwnSoundRun.Result raw, BBOwnSoundRun.Result cancelled) =>
        raw.itsProblem != null || cancelled.itsProblem != null
            ? $"{what}: not measured: {raw.itsProblem ?? cancelled.itsProblem}"
            : string.Create(CultureInfo.InvariantCulture,
                $"{what}, {raw.itsSeconds:F1} s of the game's own sound: raw {raw.itsBeats.Count} beats heard, echo cancelled {cancelled.itsBeats.Count}{Times(cancelled.itsBeats)}");

    /// <summary>
    /// Beats at 1.5 and 2.25 give " (at 1.50, 2.25 s)"; without beats the line ends after the
    /// count.
    /// </summary>
    private static string Times(IReadOnlyList<double> beats) => beats.Count == 0 ? ""
        : " (at " + string.Join(", ", beats.Select(b => b.ToString("F2", CultureInfo.InvariantCulture))) + " s)";

    private static List<BBTask> PlayAlongTasks(ResourceLoader resources)
    {
        BBGlobals.Configure(new MemoryPreferences(), resources.ContentUrl);
        BBSceneBuilder.BuildCatalogue(new Engine.Scene.Scene(new ManualClock()), resources).LoadDataFromFile();
        return BBData.GetStages().SelectMany(s => s.GetTasks()).Where(t => t.IsPlayAlong() && t.GetMP3Name().Length > 0).ToList();
    }

    private static int Usage(string problem)
    {
        Console.Error.WriteLine($"bumbalo: {Name}: {problem}");
        Console.Error.WriteLine(AppOptions.Usage);
        return 2;
    }

    private static int Fail(string problem)
    {
        Console.Error.WriteLine($"bumbalo: {Name}: {problem}");
        return 1;
    }
}
