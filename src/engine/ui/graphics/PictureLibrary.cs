using Bumbalo.Engine.Resources;

namespace Bumbalo.Engine.Ui.Graphics;

/// <summary>Pictures of the content folder by resource path, loaded once and kept for the run.</summary>
public sealed class PictureLibrary
{
    private readonly ResourceLoader _resources;
    private readonly Dictionary<string, Picture?> _pictures = new(StringComparer.Ordinal);

    public PictureLibrary(ResourceLoader resources) => _resources = resources;

    /// <summary>The picture, or null when it is missing (the loader logs that once).</summary>
    public Picture? Get(string resourcePath)
    {
        if (_pictures.TryGetValue(resourcePath, out var known)) return known;
        var picture = _resources.LoadPicture(resourcePath);
        _pictures[resourcePath] = picture;
        return picture;
    }
}
