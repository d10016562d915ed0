/*
 * Copies the content folder beside the test binaries into a test's own folder, so tests can
 * overwrite files without touching the shared one.
 */
namespace Bumbalo.App.Tests;

/// <summary>A copy of the shipped content to damage.</summary>
public static class ContentCopy
{
    public static string Make(string folder)
    {
        string source = Path.Combine(AppContext.BaseDirectory, "content");
        string target = Path.Combine(folder, "content");
        foreach (string inner in Directory.GetDirectories(source, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(inner.Replace(source, target));
        Directory.CreateDirectory(target);
        // File.Copy throws if the target exists, so each call needs a fresh folder.
        foreach (string file in Directory.GetFiles(source, "*", SearchOption.AllDirectories)) File.Copy(file, file.Replace(source, target));
        return target;
    }
}
