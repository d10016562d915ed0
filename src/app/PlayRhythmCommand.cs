using System.Globalization;
using Bumbalo.Game.Rhythms;

namespace Bumbalo.App;

/// <summary>
/// "play-rhythm FILE [options]": opens an own-rhythm file (MusicXML or .mxl) as the "My rhythms"
/// stage would and runs it like play-task, to the metronome with one count-in measure.
/// --tempo PCT plays it slower or faster. A file that cannot be played exits 1 with the reason.
/// </summary>
public static class PlayRhythmCommand
{
    public const string Name = "play-rhythm";

    private const int MinTempo = 25, MaxTempo = 200;

    public static int Run(string[] args)
    {
        if (args.Length < 1 || args[0].StartsWith('-'))
        {
            Console.Error.WriteLine($"bumbalo: {Name} needs a MusicXML file, e.g. '{Name} rhythm.musicxml'");
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        var rest = args[1..].ToList();
        int tempo = 100;
        int at = rest.IndexOf("--tempo");
        if (at >= 0)
        {
            if (at + 1 >= rest.Count || !int.TryParse(rest[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out tempo) || tempo < MinTempo || tempo > MaxTempo)
            {
                Console.Error.WriteLine($"bumbalo: --tempo needs a percentage from {MinTempo} to {MaxTempo}");
                Console.Error.WriteLine(AppOptions.Usage);
                return 2;
            }
            rest.RemoveRange(at, 2);
        }
        var options = AppOptions.Parse(rest.ToArray(), out string error);
        if (options == null || options.Demo != null)
        {
            Console.Error.WriteLine($"bumbalo: {(options == null ? error : "--demo does not go with " + Name)}");
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        // Read once before the game starts, so a file that cannot be played costs no window.
        var rhythm = BBRhythmImport.Import(args[0]);
        if (!rhythm.IsPlayable())
        {
            Console.WriteLine($"{Name}: {rhythm.Describe()}");
            return 1;
        }
        return GameRun.Run(options, new PlayTaskRequest(0, "1", Path.GetFullPath(args[0]), tempo));
    }
}
