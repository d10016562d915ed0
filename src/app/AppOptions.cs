/*
 * Turns the command line into one AppOptions, which GameRun and AudioDemo read to choose backends,
 * scene and length of run, or into one line saying what is wrong. Parse looks each argument up in
 * the Options table and passes its value to that entry's Take function, which either stores it and
 * returns null or returns a complaint. The first complaint ends the parse, so a half-filled
 * instance is not handed out. Rules between options wait for CheckCombination, which runs when all
 * arguments have been taken in.
 */
using System.Globalization;
using Bumbalo.Engine.Platform;

namespace Bumbalo.App;

/// <summary>The command line. Each option is listed once in <see cref="Usage"/> and parsed in <see cref="Parse"/>.</summary>
public sealed class AppOptions
{
    /// <summary>
    /// Ranges and defaults here are typed by hand and repeat those of the properties and Take
    /// functions (1280x720, 3 passes, 50 to 100 percent), so change both together. The subcommands
    /// print this text too when they are called wrongly.
    /// </summary>
    public const string Usage = """
        Usage: bumbalo [options]
               bumbalo check-content [FOLDER]   check a content folder (default: the one beside the program)
               bumbalo check-content FILE       check an own rhythm (MusicXML or .mxl) as the "My rhythms" stage reads it
               bumbalo detect-beats FILE [--truth CSV] [--tolerance-ms 50] [--physics-rate HZ] [--gain-db G]
                                                hear a recording through the game's microphone path and print its beats
               bumbalo own-sound [STAGE TASK] [--seconds S]
                                                play a task's backing track and clicks on the sound device and count
                                                the beats the microphone hears of them, raw and echo cancelled
               bumbalo preview-score FILE [--bpm N] [--per-line P] [--count-in C] [--fit] [--screenshot PATH]
                                                show a score as the task screen lays it out, for authors
               bumbalo report OUT.html [--player NAME] [--profile DIR] [--content DIR]
                                                write the report for parents and teachers (every player, or one)
                                                as one HTML page, one A4 page per player
               bumbalo play-task STAGE TASK [options]
                                                open that task's screen and start a run (touch mode; microphone mode
                                                with --mic-file, drum kit mode with --midi-file); with --headless play it
                                                to the end, printing every judgement
               bumbalo play-rhythm FILE [--tempo PCT] [options]
                                                the same for an own rhythm (a MusicXML or .mxl file) as the "My rhythms"
                                                stage plays it: to the metronome, one count-in measure, at PCT % of its tempo;
                                                exit 1 with the reason when the file cannot be played
          --headless           run without a window (and without sound devices)
          --frames N           stop after N frames (with --headless: N fixed frames of 1/60 s)
          --profile DIR        keep settings, progress and logs in DIR instead of the user folders
          --content DIR        read the game's content from DIR instead of the folder beside the program
          --mic-file FILE      the microphone hears this WAV or Ogg file, as if it were drummed live
          --midi-file FILE     a drum kit plays this Standard MIDI File's note-ons as its strokes, from the start of a run
          --microphone         play-task: microphone mode with the real microphone
          --tempo PCT          play-task: play at PCT % of the task's tempo (50 to 100, in steps of 5), the backing
                               track stretched with its pitch kept (the metronome where that is not possible)
          --loop A-B           play-task: loop measures A to B (numbers from 1, the count-in not counted)
          --passes N           play-task: stop a loop after N passes (default 3)
          --trainer N          play-task: the tempo trainer speeds a loop up after N clean passes
          --demo audio         play a click track and show the play position and the microphone's level
          --demo ui            show every element and control of the user interface
          --screenshot PATH    write a PNG of the window after --frames N frames (60 unless given), then stop
          --window WxH         open the window this many pixels wide and high (default 1280x720)
          --tour DIR           walk through every screen in German, English and French, write DIR/<lang>-<screen>.png
                               and list texts that do not fit (exit 1 when there are any); it plays on a
                               throw-away copy of the profile and keeps its log as DIR/tour.log
          --dev-keys           the development shortcuts answer (space ends a piece, 1-5 pick a grade, R asks for a review)
          --status FILE        for tests driving the window: keep FILE (JSON) up to date with the screen on top,
                               where its buttons lie in window pixels, its texts and the run's judged beats
          --help               show this text
        """;

    /// <summary>
    /// Only a flag: parsing goes on after it, so a mistake later on the line still makes Parse
    /// return null.
    /// </summary>
    public bool Help { get; private set; }
    public bool Headless { get; private set; }
    public bool DevKeys { get; private set; }
    /// <summary>
    /// When set, GameRun plays on a temporary copy of the profile and deletes that copy at the end;
    /// this folder receives the pictures and the log.
    /// </summary>
    public string? Tour { get; private set; }
    public int WindowWidth { get; private set; } = 1280;
    public int WindowHeight { get; private set; } = 720;
    /// <summary>
    /// 0 means not given, which is unambiguous because TakeFrames refuses 0. GameRun then picks by
    /// mode: no limit in a plain window run, 60 for a screenshot's frame.
    /// </summary>
    public long Frames { get; private set; }
    /// <summary>
    /// Null means the user folders. Together with Tour this is only the source that settings are
    /// copied from.
    /// </summary>
    public string? Profile { get; private set; }
    public string? Content { get; private set; }
    public string? MicFile { get; private set; }
    public string? MidiFile { get; private set; }

    /// <summary>play-task in microphone mode with the real microphone (a loopback measures what the game hears of itself).</summary>
    public bool Microphone { get; private set; }
    /// <summary>
    /// Used for a stage's task; for an own rhythm GameRun takes the tempo from the PlayTaskRequest
    /// instead.
    /// </summary>
    public int TempoPercent { get; private set; } = 100;
    /// <summary>
    /// Measures count from 1 and both ends are included, so 0 in LoopFirst and LoopLast can only
    /// mean that --loop was not given.
    /// </summary>
    public int LoopFirst { get; private set; }
    public int LoopLast { get; private set; }
    public int LoopPasses { get; private set; } = 3;
    /// <summary>
    /// 0 means not given, since --trainer accepts 1 to 20.
    /// </summary>
    public int TrainerPasses { get; private set; }
    public string? Demo { get; private set; }
    /// <summary>
    /// GameRun takes the picture at frame 60 or at Frames; a play-task run without Frames takes it
    /// during the run instead.
    /// </summary>
    public string? Screenshot { get; private set; }
    public string? Status { get; private set; }

    // Each option with the name of its value (null: it takes none) and how it is taken in: the
    // check returns what is wrong with the value, or null.
    private sealed record Option(string Name, string? ValueName, Func<AppOptions, string, string?> Take);

    /// <summary>
    /// In the entries with ??, the check comes first and the assignment runs only if it returned
    /// null, so a refused value leaves its property untouched. A new option needs an entry here, a
    /// property to hold it and its line in Usage.
    /// </summary>
    private static readonly Option[] Options =
    [
        new("--help", null, (o, _) => { o.Help = true; return null; }),
        new("-h", null, (o, _) => { o.Help = true; return null; }),
        new("--headless", null, (o, _) => { o.Headless = true; return null; }),
        new("--window", "WxH", TakeWindow),
        new("--tour", "DIR", (o, v) => CheckFolder(v, mustExist: false) ?? Set(() => o.Tour = v)),
        new("--dev-keys", null, (o, _) => { o.DevKeys = true; return null; }),
        new("--frames", "N", TakeFrames),
        new("--profile", "DIR", (o, v) => CheckFolder(v, mustExist: false) ?? Set(() => o.Profile = v)),
        new("--content", "DIR", (o, v) => CheckFolder(v, mustExist: true) ?? Set(() => o.Content = v)),
        new("--mic-file", "FILE", TakeMicFile),
        new("--midi-file", "FILE", TakeMidiFile),
        new("--microphone", null, (o, _) => { o.Microphone = true; return null; }),
        new("--tempo", "PCT", TakeTempo),
        new("--loop", "A-B", TakeLoop),
        new("--passes", "N", (o, v) => TakeCount(v, 1, 1000, n => o.LoopPasses = n)),
        new("--trainer", "N", (o, v) => TakeCount(v, 1, 20, n => o.TrainerPasses = n)),
        new("--demo", "audio|ui", TakeDemo),
        new("--screenshot", "PATH", TakeScreenshot),
        new("--status", "FILE", (o, v) => Directory.Exists(v) ? $"'{v}' is a folder; name the file to write" : Set(() => o.Status = v)),
    ];

    /// <summary>Parses the arguments; on a mistake returns null and says why.</summary>
    public static AppOptions? Parse(string[] args, out string error)
    {
        var options = new AppOptions();
        for (int i = 0; i < args.Length; i++)
        {
            // The whole argument must match, case included: "--frames=5" and "--Frames" are
            // unknown options.
            var option = Array.Find(Options, o => o.Name == args[i]);
            if (option == null)
            {
                error = $"unknown option '{args[i]}'";
                return null;
            }
            string value = "";
            if (option.ValueName != null)
            {
                // A following "--" word counts as the next option, so "--profile --headless"
                // reports a missing value instead of using a folder named "--headless"; such a
                // folder can be given as "./--headless". A single dash passes, so "--frames -5"
                // gets the more exact message from TakeFrames.
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal) || string.IsNullOrWhiteSpace(args[i + 1]))
                {
                    error = $"{option.Name} needs a value ({option.ValueName})";
                    return null;
                }
                // Advancing i here consumes the value; otherwise the loop would look it up as an
                // option next.
                value = args[++i];
            }
            // A repeated option simply runs its Take again, so the last value given wins.
            string? problem = option.Take(options, value);
            if (problem != null)
            {
                error = $"{option.Name}: {problem}";
                return null;
            }
        }
        // Checked after the loop so that the order of the options on the line makes no difference.
        error = options.CheckCombination() ?? "";
        return error.Length == 0 ? options : null;
    }

    /// <summary>
    /// Returns the first conflict found, or null. Its messages name the options themselves, because
    /// Parse puts no name in front of them.
    /// </summary>
    private string? CheckCombination()
    {
        if (Tour != null && (Headless || Demo != null)) return "--tour needs the window and the game; leave out --headless and --demo";
        if (MidiFile != null && (MicFile != null || Microphone)) return "--midi-file plays a drum kit, --mic-file and --microphone the microphone; choose one";
        // The rules below concern only a screenshot, so any rule not about it must stand above
        // this line.
        if (Screenshot == null) return null;
        if (Headless) return "--screenshot needs the window; leave out --headless";
        if (Demo == "audio") return "--screenshot needs the window, which --demo audio does not open";
        return null;
    }

    /// <summary>
    /// Wraps an assignment, which has no null to return, so that it can stand to the right of ?? in
    /// the table.
    /// </summary>
    private static string? Set(Action set)
    {
        set();
        return null;
    }

    private static string? TakeFrames(AppOptions options, string value)
    {
        if (!long.TryParse(value, out long n) || n <= 0) return $"needs a positive whole number, not '{value}'";
        options.Frames = n;
        return null;
    }

    /// <summary>
    /// With mustExist false a missing folder passes and only an existing file is refused, as a
    /// profile or tour folder may be created later.
    /// </summary>
    private static string? CheckFolder(string value, bool mustExist)
    {
        if (File.Exists(value)) return $"'{value}' is a file, not a folder";
        if (mustExist && !Directory.Exists(value)) return $"no folder '{value}'";
        return null;
    }

    private static string? TakeMicFile(AppOptions options, string value)
    {
        // A device or a pipe would be read for ever.
        using var file = RegularFile.Open(value, FileLimits.MicrophoneFile, out string problem);
        // Opening is only a test: the file is closed again when the method returns, and just its
        // path is kept for the audio system.
        if (file == null) return $"'{value}' {problem}";
        options.MicFile = value;
        return null;
    }

    private static string? TakeTempo(AppOptions options, string value)
    {
        // "75" and "75%" both give 75; "72" fails because 72 % 5 is 2. NumberStyles.None also
        // refuses signs and spaces.
        if (!int.TryParse(value.TrimEnd('%'), NumberStyles.None, CultureInfo.InvariantCulture, out int percent) || percent < 50 || percent > 100 || percent % 5 != 0)
            return $"needs a tempo of 50 to 100 percent in steps of 5, not '{value}'";
        options.TempoPercent = percent;
        return null;
    }

    private static string? TakeLoop(AppOptions options, string value)
    {
        var parts = value.Split('-');
        // parts[^1] is the last part, so "5" is read twice and loops measure 5 alone, while "3-4"
        // gives 3 and 4. "-3" splits into an empty first part and fails, as do "4-3" and "1-2-3".
        if (parts.Length > 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int first) || first < 1
            || !int.TryParse(parts[^1], NumberStyles.None, CultureInfo.InvariantCulture, out int last) || last < first || last > 10000)
            return $"needs measures like 3-4 or 5 (numbers from 1, the first not after the last), not '{value}'";
        (options.LoopFirst, options.LoopLast) = (first, last);
        return null;
    }

    private static string? TakeCount(string value, int min, int max, Action<int> set)
    {
        // Both limits are allowed values. A number too large for an int fails to parse and gets
        // the same message, and set is not called.
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int count) || count < min || count > max)
            return $"needs a whole number from {min} to {max}, not '{value}'";
        set(count);
        return null;
    }

    // Read once here, so a file that cannot be played is refused with its reason before anything opens.
    private static string? TakeMidiFile(AppOptions options, string value)
    {
        // The parsed notes are dropped; GameRun hands the path on to MidiSystem.Open.
        if (Bumbalo.Engine.Midi.StandardMidiFile.Read(value, out string problem) == null) return $"'{value}' {problem}";
        options.MidiFile = value;
        return null;
    }

    private static string? TakeWindow(AppOptions options, string value)
    {
        var parts = value.Split('x');
        // The split is on a small x, so "1280X720" stays one part and is refused. The length is
        // tested first because parts[1] may not exist.
        if (parts.Length != 2 || !int.TryParse(parts[0], out int width) || !int.TryParse(parts[1], out int height)
            || width < 320 || height < 240 || width > 7680 || height > 4320)
            return $"needs a size like 1280x720 (320x240 to 7680x4320), not '{value}'";
        (options.WindowWidth, options.WindowHeight) = (width, height);
        return null;
    }

    private static string? TakeDemo(AppOptions options, string value)
    {
        // GameRun compares these exact strings and builds the game for any other, so a new demo
        // name needs a branch there as well.
        if (value is not ("audio" or "ui")) return $"knows 'audio' and 'ui', not '{value}'";
        options.Demo = value;
        return null;
    }

    private static string? TakeScreenshot(AppOptions options, string value)
    {
        // The slash test catches a folder that does not exist yet, such as "shots/", which
        // Directory.Exists cannot recognise.
        if (Directory.Exists(value) || value.EndsWith('/')) return $"'{value}' is a folder; name the PNG file to write";
        if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return $"the picture is written as PNG, so its name must end in .png, not '{value}'";
        options.Screenshot = value;
        return null;
    }
}
