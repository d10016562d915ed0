/*
 * Hands control to a subcommand when the first argument is its name, passing on only the arguments
 * after it, and otherwise treats all arguments as options of the game itself. Whatever the chosen
 * branch returns becomes the exit code of the process.
 */
using Bumbalo.App;

if (args.Length > 0 && args[0] == ContentCheckCommand.Name) return ContentCheckCommand.Run(args[1..]);
if (args.Length > 0 && args[0] == PlayTaskCommand.Name) return PlayTaskCommand.Run(args[1..]);
if (args.Length > 0 && args[0] == PlayRhythmCommand.Name) return PlayRhythmCommand.Run(args[1..]);
if (args.Length > 0 && args[0] == DetectBeatsCommand.Name) return DetectBeatsCommand.Run(args[1..]);
if (args.Length > 0 && args[0] == OwnSoundCommand.Name) return OwnSoundCommand.Run(args[1..]);
if (args.Length > 0 && args[0] == ReportCommand.Name) return ReportCommand.Run(args[1..]);
if (args.Length > 0 && args[0] == PreviewScoreCommand.Name) return PreviewScoreCommand.Run(args[1..]);
var options = AppOptions.Parse(args, out string error);
if (options == null)
{
    Console.Error.WriteLine($"bumbalo: {error}");
    Console.Error.WriteLine(AppOptions.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(AppOptions.Usage);
    return 0;
}
return GameRun.Run(options);
