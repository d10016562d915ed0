using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Resources;

namespace Bumbalo.Engine.Ui.Graphics;

/// <summary>
/// The fonts of the content folder ("fonts/…", .ttf or .otf), loaded once and kept for the
/// run. A missing font is logged once; texts that need it draw nothing.
/// </summary>
public sealed class FontLibrary
{
    public const string RegularPath = "fonts/Andika-Regular";
    public const string BoldPath = "fonts/Andika-Bold";

    private static readonly string[] Extensions = [".ttf", ".otf"];
    private readonly ResourceLoader _resources;
    private readonly Dictionary<string, UiFont?> _fonts = new(StringComparer.Ordinal);

    public FontLibrary(ResourceLoader resources) => _resources = resources;

    public UiFont? Regular => Get(RegularPath);
    public UiFont? Bold => Get(BoldPath);

    public UiFont? For(FontStyle style) => style == FontStyle.Bold ? Bold ?? Regular : Regular;

    /// <summary>A font by resource path without extension.</summary>
    public UiFont? Get(string resourcePath)
    {
        if (_fonts.TryGetValue(resourcePath, out var known)) return known;
        var font = LoadFont(resourcePath);
        _fonts[resourcePath] = font;
        return font;
    }

    /// <summary>Uses an already loaded font under a resource path (tests, generated fonts).</summary>
    public void Register(string resourcePath, UiFont font) => _fonts[resourcePath] = font;

    private UiFont? LoadFont(string resourcePath)
    {
        string root = _resources.ContentRoot.TrimEnd('/') + "/";
        string basePath = Path.GetFullPath(Path.Combine(_resources.ContentRoot, resourcePath));
        if (!basePath.StartsWith(root, StringComparison.Ordinal))
        {
            Log.Warning($"font path '{resourcePath}' lies outside the content folder");
            return null;
        }
        foreach (var extension in Extensions)
            if (File.Exists(basePath + extension)) return UiFont.Load(basePath + extension);
        Log.Error($"font '{resourcePath}' not found in {_resources.ContentRoot}; texts in it draw nothing");
        return null;
    }
}
