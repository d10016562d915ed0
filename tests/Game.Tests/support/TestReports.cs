namespace Bumbalo.Game.Tests.Support;

/// <summary>
/// Where scripts/test collects what tests measured and saw: figures in text files it prints at
/// the end, pictures beside them. A plain test run keeps neither.
/// </summary>
public static class TestReports
{
    private static string? Folder => Environment.GetEnvironmentVariable("BUMBALO_TEST_REPORTS") is { Length: > 0 } aFolder && Directory.Exists(aFolder) ? aFolder : null;

    /// <summary>Adds a line of figures to a report file.</summary>
    public static void Figure(string theFile, string theLine)
    {
        if (Folder is { } aFolder) File.AppendAllText(Path.Combine(aFolder, theFile), theLine + Environment.NewLine);
    }

    /// <summary>Keeps a picture in the screenshots folder beside the reports.</summary>
    public static void Picture(string thePath, string theName)
    {
        if (Folder is not { } aFolder) return;
        string aShots = Directory.CreateDirectory(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(aFolder))!, "screenshots")).FullName;
        File.Copy(thePath, Path.Combine(aShots, theName), overwrite: true);
    }
}
