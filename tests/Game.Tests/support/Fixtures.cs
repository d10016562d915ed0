namespace Bumbalo.Game.Tests.Support;

/// <summary>Folders of the test data copied beside the test assembly.</summary>
public static class Fixtures
{
    /// <summary>A small content folder: two stages with a play-along task, an exercise, a quiz and a
    /// rhythm-detective task, their pictures, sounds and scores, and de/en/fr translations.</summary>
    public static string Catalogue => Path.Combine(AppContext.BaseDirectory, "fixtures", "catalogue");

    public static string CatalogueFile(string relativePath) => Path.Combine(Catalogue, relativePath);
}
