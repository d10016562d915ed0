namespace Bumbalo.Game.Tests.Support;

/// <summary>A throw-away content folder written from (relative path, text) pairs, removed on dispose.</summary>
public sealed class TempContent : IDisposable
{
    public TempContent(params (string Path, string Text)[] files)
    {
        Root = Path.Combine(Path.GetTempPath(), "bumbalo-content-" + Guid.NewGuid().ToString("N"));
        foreach (var (path, text) in files) Write(path, text);
    }

    public string Root { get; }

    public void Write(string relativePath, string text)
    {
        string file = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>Copies a file of the fixture catalogue into this folder, under the same path unless another is given.</summary>
    public void CopyFromCatalogue(string relativePath, string? targetPath = null)
    {
        string file = Path.Combine(Root, targetPath ?? relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.Copy(Fixtures.CatalogueFile(relativePath), file, overwrite: true);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
