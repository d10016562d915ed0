using Bumbalo.Game.ContentCheck;

namespace Bumbalo.App;

/// <summary>
/// "check-content [FOLDER]": checks a content folder (by default the one beside the program) as the
/// game reads it, prints each problem with its file and exits 1 when there is any, 2 on a bad call.
/// </summary>
public static class ContentCheckCommand
{
    public const string Name = "check-content";

    public static int Run(string[] args)
    {
        if (args.Length > 1 || (args.Length == 1 && (args[0].StartsWith('-') || string.IsNullOrWhiteSpace(args[0]))))
        {
            Console.Error.WriteLine($"bumbalo: {Name} takes one content folder, not '{string.Join(' ', args)}'");
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        string folder = Path.GetFullPath(args.Length == 1 ? args[0] : Path.Combine(AppContext.BaseDirectory, "content"));
        var report = BBContentChecker.Check(folder);
        foreach (var problem in report.itsProblems) Console.WriteLine(problem);
        Console.WriteLine($"{folder}: {report.DescribeCounts()}; "
            + (report.IsClean() ? "no problems" : $"{report.itsProblems.Count} problems"));
        return report.IsClean() ? 0 : 1;
    }
}
