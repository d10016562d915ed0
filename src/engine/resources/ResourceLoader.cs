using Bumbalo.Engine.Platform;

namespace Bumbalo.Engine.Resources;

/// <summary>
/// Packaged resources: files of the content folder, named by path without extension
/// ("data/stage1/stage"). Missing or unreadable resources give null and a log line. Only regular
/// files of bounded size are read, and a link is followed only when it ends inside the content folder.
/// </summary>
public sealed class ResourceLoader
{
    private static readonly Dictionary<ResourceKind, string[]> Extensions = new()
    {
        [ResourceKind.Text] = [".txt", ".xml", ".musicxml", ".po", ".csv", ".json", ""],
        [ResourceKind.Picture] = [".png", ".jpg", ".jpeg"],
        [ResourceKind.Sound] = [".ogg", ".wav"],
    };

    public ResourceLoader(string contentRoot)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
        RealContentRoot = RegularFile.RealPath(ContentRoot);
    }

    public string ContentRoot { get; }

    /// <summary>The content folder with every link resolved: where every file read must really lie.</summary>
    public string RealContentRoot { get; }

    /// <summary>The content folder next to the executable, or an explicit one.</summary>
    public static ResourceLoader ForContent(string? contentRoot = null) =>
        new(contentRoot ?? Path.Combine(AppContext.BaseDirectory, "content"));

    /// <summary>The file URL of the content folder, ending in "/".</summary>
    public string ContentUrl => new Uri(ContentRoot.TrimEnd('/') + "/").AbsoluteUri;

    /// <summary>The file a resource path names, or null when there is none.</summary>
    public string? Resolve(string resourcePath, ResourceKind kind)
    {
        string? basePath = InsideContent(resourcePath);
        if (basePath == null) return null;
        foreach (var extension in Extensions[kind])
        {
            string candidate = basePath + extension;
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public string? LoadText(string resourcePath)
    {
        string? file = Resolve(resourcePath, ResourceKind.Text);
        if (file == null)
        {
            Log.Warning($"text resource '{resourcePath}' not found in {ContentRoot}");
            return null;
        }
        string? text = RegularFile.ReadText(file, TextLimit(file), out string problem, RealContentRoot);
        if (text == null) Log.Error($"text resource {file} cannot be read: it {problem}");
        return text;
    }

    /// <summary>The most a text file of the content may hold: scores are larger than other texts.</summary>
    public static long TextLimit(string file) =>
        Path.GetExtension(file).ToLowerInvariant() is ".musicxml" or ".xml" ? FileLimits.Score : FileLimits.Text;

    /// <summary>Raised for every picture read, so a renderer can prepare it before it is first drawn.</summary>
    public event Action<Picture>? PictureLoaded;

    // Pictures still in use, by file: a screen opened again gets the same picture, so the renderer's
    // texture of it is used again instead of a new one beside it. Weak, so a closed screen's pictures can go.
    private readonly Dictionary<string, (WeakReference<Picture> Picture, long Length, DateTime Written)> _pictures = new(StringComparer.Ordinal);

    public Picture? LoadPicture(string resourcePath)
    {
        string? file = Resolve(resourcePath, ResourceKind.Picture);
        if (file == null)
        {
            Log.Warning($"picture resource '{resourcePath}' not found in {ContentRoot}");
            return null;
        }
        var info = new FileInfo(file);
        lock (_pictures)
        {
            if (_pictures.TryGetValue(file, out var known) && known.Picture.TryGetTarget(out var alive) && alive.Name == resourcePath
                && known.Length == info.Length && known.Written == info.LastWriteTimeUtc)
            {
                PictureLoaded?.Invoke(alive);
                return alive;
            }
        }
        byte[]? bytes = RegularFile.ReadBytes(file, FileLimits.Picture, out string problem, RealContentRoot);
        if (bytes == null)
        {
            Log.Error($"picture {file} cannot be read: it {problem}");
            return null;
        }
        string extension = Path.GetExtension(file).ToLowerInvariant();
        var size = Picture.ReadPngSize(bytes);
        if (size == null && extension == ".png")
        {
            Log.Error($"picture {file} is not a readable PNG");
            return null;
        }
        (int width, int height) = size ?? (0, 0);
        var picture = new Picture(resourcePath, bytes, extension, width, height);
        lock (_pictures) _pictures[file] = (new WeakReference<Picture>(picture), info.Length, info.LastWriteTimeUtc);
        PictureLoaded?.Invoke(picture);
        return picture;
    }

    /// <summary>Fetches a text by URL; file URLs must point into the content folder.</summary>
    public TextRequest FetchText(string url) => new(url, () => ReadUrl(url));

    private (string Text, string Error) ReadUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !uri.IsFile)
            return ("", $"unsupported URL '{url}': only files of the content folder can be fetched");
        string path = Path.GetFullPath(uri.LocalPath);
        if (!IsUnderRoot(path)) return ("", $"'{url}' lies outside the content folder");
        string? text = RegularFile.ReadText(path, TextLimit(path), out string problem, RealContentRoot);
        return text != null ? (text, "") : ("", $"'{url}' cannot be read: it {problem}");
    }

    private string? InsideContent(string resourcePath)
    {
        string full = Path.GetFullPath(Path.Combine(ContentRoot, resourcePath));
        if (IsUnderRoot(full)) return full;
        Log.Warning($"resource path '{resourcePath}' lies outside the content folder");
        return null;
    }

    private bool IsUnderRoot(string fullPath) =>
        fullPath.StartsWith(ContentRoot.TrimEnd('/') + "/", StringComparison.Ordinal);
}
