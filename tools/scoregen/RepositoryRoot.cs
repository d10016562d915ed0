namespace Bumbalo.Tools.ScoreGen;

/// <summary>The checkout the tools work on: the nearest folder at or above the working folder that holds Bumbalo.slnx.</summary>
public static class RepositoryRoot
{
    public static string Find()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Bumbalo.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("run the tool inside the Bumbalo checkout (no Bumbalo.slnx found above the working folder)");
    }
}
