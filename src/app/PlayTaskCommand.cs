using System.Globalization;

namespace Bumbalo.App;

/// <summary>
/// "play-task STAGE TASK [options]": opens the game straight on that task's screen and starts a
/// run. With --headless the run plays to its end on the frame clock and every judgement is
/// printed, then the progress and the stored best. --mic-file plays it in microphone mode
/// (the microphone hears the file), otherwise in touch mode.
/// </summary>
public static class PlayTaskCommand
{
    public const string Name = "play-task";

    public static int Run(string[] args)
    {
        if (args.Length < 2 || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int stage) || args[1].StartsWith('-'))
        {
            Console.Error.WriteLine($"bumbalo: {Name} needs a stage number and a task number, e.g. '{Name} 1 3'");
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        var options = AppOptions.Parse(args[2..], out string error);
        if (options == null || options.Demo != null)
        {
            Console.Error.WriteLine($"bumbalo: {(options == null ? error : "--demo does not go with " + Name)}");
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        return GameRun.Run(options, new PlayTaskRequest(stage, args[1]));
    }
}

/// <summary>The task play-task opens, or the own-rhythm file play-rhythm opens (at a tempo in percent).</summary>
public sealed record PlayTaskRequest(int Stage, string Task, string? RhythmFile = null, int TempoPercent = 100);
