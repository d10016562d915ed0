using Bumbalo.Game.ContentCheck;
using Bumbalo.Game.Rhythms;

namespace Bumbalo.App;

/// <summary>
/// "check-content [FOLDER|FILE]": checks a content folder (by default the one beside the program) as the
/// game reads it, or one own-rhythm file as the "My rhythms" stage reads it; prints each problem with
/// its file and exits 1 when there is any, 2 on a bad call.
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
        if (args.Length == 1 && File.Exists(args[0])) return CheckRhythm(args[0]);
        string folder = Path.GetFullPath(args.Length == 1 ? args[0] : Path.Combine(AppContext.BaseDirectory, "content"));
        var report = BBContentChecker.Check(folder);
        foreach (var problem in report.itsProblems) Console.WriteLine(problem);
        Console.WriteLine($"{folder}: {report.DescribeCounts()}; "
            + (report.IsClean() ? "no problems" : $"{report.itsProblems.Count} problems"));
        return report.IsClean() ? 0 : 1;
    }

    // A single file is an own rhythm, checked as the "My rhythms" stage reads it.
    private static int CheckRhythm(string file)
    {
        var rhythm = BBRhythmImport.Import(file);
        foreach (var note in rhythm.itsNotes) Console.WriteLine($"{file}: note: {note}");
        if (!rhythm.IsPlayable())
        {
            Console.WriteLine($"{file}: {rhythm.itsError}");
            return 1;
        }
        Console.WriteLine($"{file}: an own rhythm at {rhythm.itsBPM} BPM, {rhythm.itsScore!.part[0].measure.Length} measures, "
            + rhythm.itsLength.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s with its count-in; no problems");
        return 0;
    }
}
