using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Resources;

namespace Bumbalo.Engine.Ui.Graphics;

/// <summary>
/// The fonts of the content folder ("fonts/…", .ttf or .otf), loaded once and kept for the
/// run. A missing or damaged font is logged once, and its texts are drawn in the font built
/// into the program.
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
            if (File.Exists(basePath + extension)) return UiFont.Load(basePath + extension) ?? BuiltIn(resourcePath);
        Log.Error($"font '{resourcePath}' not found in {_resources.ContentRoot}");
        return BuiltIn(resourcePath);
    }

    private static readonly Lazy<UiFont?> BuiltInFont = new(LoadBuiltIn);

    private static UiFont? BuiltIn(string resourcePath)
    {
        var font = BuiltInFont.Value;
        Log.Warning(font != null ? $"texts in '{resourcePath}' are drawn in the built-in font" : $"texts in '{resourcePath}' draw nothing: the built-in font cannot be used either");
        return font;
    }

    private static UiFont? LoadBuiltIn()
    {
        using var stream = typeof(FontLibrary).Assembly.GetManifestResourceStream("built-in-font.ttf");
        if (stream == null) return null;
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return UiFont.FromBytes("built-in font", copy.ToArray());
    }
}
