namespace Bumbalo.App;

/// <summary>The command line. Each option is listed once in <see cref="Usage"/> and parsed in <see cref="Parse"/>.</summary>
public sealed class AppOptions
{
    public const string Usage = """
        Usage: bumbalo [options]
               bumbalo check-content [FOLDER]   check a content folder (default: the one beside the program)
               bumbalo play-task STAGE TASK [options]
                                        open that task's screen and start a run (touch mode; microphone mode
                                        with --mic-file); with --headless play it to the end, printing every judgement
          --headless           run without a window (and without sound devices)
          --frames N           stop after N frames (with --headless: N fixed frames of 1/60 s)
          --profile DIR        keep settings, progress and logs in DIR instead of the user folders
          --content DIR        read the game's content from DIR instead of the folder beside the program
          --mic-file FILE      the microphone hears this WAV or Ogg file, as if it were drummed live
          --demo audio         play a click track and show the play position and the microphone's level
          --demo ui            show every element and control of the user interface
          --screenshot PATH    write a PNG of the window after --frames N frames (60 unless given), then stop
          --tour DIR           walk through every screen in German, English and French, write DIR/<lang>-<screen>.png
                               and list texts that do not fit (exit 1 when there are any)
          --dev-keys           the development shortcuts answer (space ends a piece, 1-5 pick a grade, R asks for a review)
          --help               show this text
        """;

    public bool Help { get; private set; }
    public bool Headless { get; private set; }
    public bool DevKeys { get; private set; }
    public string? Tour { get; private set; }
    public long Frames { get; private set; }
    public string? Profile { get; private set; }
    public string? Content { get; private set; }
    public string? MicFile { get; private set; }
    public string? Demo { get; private set; }
    public string? Screenshot { get; private set; }

    /// <summary>Parses the arguments; on a mistake returns null and says why.</summary>
    public static AppOptions? Parse(string[] args, out string error)
    {
        var options = new AppOptions();
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--help" or "-h":
                    options.Help = true;
                    break;
                case "--tour":
                    if (!TryValue(args, ref i, out var tour, ref error)) return null;
                    options.Tour = tour;
                    break;
                case "--dev-keys":
                    options.DevKeys = true;
                    break;
                case "--headless":
                    options.Headless = true;
                    break;
                case "--frames":
                    if (!TryValue(args, ref i, out var frames, ref error)) return null;
                    if (!long.TryParse(frames, out long n) || n <= 0)
                    {
                        error = $"--frames needs a positive whole number, not '{frames}'";
                        return null;
                    }
                    options.Frames = n;
                    break;
                case "--profile":
                    if (!TryValue(args, ref i, out var profile, ref error)) return null;
                    options.Profile = profile;
                    break;
                case "--content":
                    if (!TryValue(args, ref i, out var content, ref error)) return null;
                    options.Content = content;
                    break;
                case "--mic-file":
                    if (!TryValue(args, ref i, out var micFile, ref error)) return null;
                    if (!File.Exists(micFile))
                    {
                        error = $"--mic-file: no file '{micFile}'";
                        return null;
                    }
                    options.MicFile = micFile;
                    break;
                case "--demo":
                    if (!TryValue(args, ref i, out var demo, ref error)) return null;
                    if (demo is not ("audio" or "ui"))
                    {
                        error = $"--demo knows 'audio' and 'ui', not '{demo}'";
                        return null;
                    }
                    options.Demo = demo;
                    break;
                case "--screenshot":
                    if (!TryValue(args, ref i, out var screenshot, ref error)) return null;
                    options.Screenshot = screenshot;
                    break;
                default:
                    error = $"unknown option '{arg}'";
                    return null;
            }
        }
        if (options.Tour != null && (options.Headless || options.Demo != null))
        {
            error = "--tour needs the window and the game; leave out --headless and --demo";
            return null;
        }
        if (options.Screenshot != null && options.Headless)
        {
            error = "--screenshot needs the window; leave out --headless";
            return null;
        }
        return options;
    }

    private static bool TryValue(string[] args, ref int i, out string value, ref string error)
    {
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            error = $"{args[i]} needs a value";
            value = "";
            return false;
        }
        value = args[++i];
        return true;
    }
}
