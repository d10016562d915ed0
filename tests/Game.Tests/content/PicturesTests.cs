using System.Buffers.Binary;
using System.Text.RegularExpressions;
using Bumbalo.Engine.Resources;

namespace Bumbalo.Game.Tests.Content;

/// <summary>
/// The shipped pictures: every picture that content/data/pictures.md lists is a whole PNG of the
/// listed size that the resource loader finds by its extensionless resource path.
/// </summary>
public sealed partial class PicturesTests
{
    private static readonly string ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");
    private static readonly string ListFile = Path.Combine(ContentRoot, "data", "pictures.md");

    // A row of the list: | `data/pictures/ui/play` | 256x256 | `ui/play.svg` | play icon |
    [GeneratedRegex(@"^\|\s*`(?<path>[^`]+)`\s*\|\s*(?<w>\d+)x(?<h>\d+)\s*\|")]
    private static partial Regex ListRow();

    private sealed record ListedPicture(string ResourcePath, int Width, int Height);

    private static List<ListedPicture> ReadList() =>
        File.ReadLines(ListFile)
            .Select(line => ListRow().Match(line))
            .Where(m => m.Success)
            .Select(m => new ListedPicture(m.Groups["path"].Value, int.Parse(m.Groups["w"].Value), int.Parse(m.Groups["h"].Value)))
            .ToList();

    [Fact]
    public void EveryListedPicture_LoadsAsACompletePngOfItsListedSize()
    {
        var listed = ReadList();
        Assert.True(listed.Count > 100, $"{ListFile} lists only {listed.Count} pictures");
        var loader = new ResourceLoader(ContentRoot);

        var faults = new List<string>();
        foreach (var picture in listed)
        {
            var loaded = loader.LoadPicture(picture.ResourcePath);
            if (loaded == null)
            {
                faults.Add($"{picture.ResourcePath}: not found or not a PNG");
                continue;
            }
            if (loaded.FileExtension != ".png") faults.Add($"{picture.ResourcePath}: {loaded.FileExtension}, not .png");
            if ((loaded.Width, loaded.Height) != (picture.Width, picture.Height))
                faults.Add($"{picture.ResourcePath}: {loaded.Width}x{loaded.Height}, listed as {picture.Width}x{picture.Height}");
            string? chunkFault = CheckChunks(loaded.Encoded);
            if (chunkFault != null) faults.Add($"{picture.ResourcePath}: {chunkFault}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void List_HasEachPathOnce()
    {
        var duplicates = ReadList().GroupBy(p => p.ResourcePath).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.Empty(duplicates);
    }

    /// <summary>Names that the catalogue and the screens use by convention, not by a catalogue entry.</summary>
    [Theory]
    [InlineData("data/playalong")]
    [InlineData("data/exercise")]
    [InlineData("data/quiz")]
    [InlineData("data/rhythmusdetektiv")]
    [InlineData("data/helpimages/Settings")]
    [InlineData("data/pictures/animals/elephant")]
    [InlineData("data/pictures/animals/monkey_parts/head")]
    [InlineData("data/pictures/ui/star_top")]
    [InlineData("data/pictures/notation/notehead_filled")]
    [InlineData("data/pictures/map/background")]
    public void ConventionalNames_AreListed(string theResourcePath)
    {
        Assert.Contains(ReadList(), p => p.ResourcePath == theResourcePath);
    }

    /// <summary>
    /// Walks the chunks up to IEND, so a cut-off file (or a stored pointer in place of the file)
    /// fails here and not when the renderer first decodes it. Null when the file is sound.
    /// </summary>
    private static string? CheckChunks(byte[] thePng)
    {
        int aOffset = 8;
        bool aHasData = false;
        while (aOffset + 12 <= thePng.Length)
        {
            int aLength = BinaryPrimitives.ReadInt32BigEndian(thePng.AsSpan(aOffset, 4));
            if (aLength < 0 || aOffset + 12 + aLength > thePng.Length) return $"chunk at {aOffset} runs past the end";
            string aType = System.Text.Encoding.ASCII.GetString(thePng, aOffset + 4, 4);
            if (aType == "IDAT") aHasData = aLength > 0 || aHasData;
            if (aType == "IEND") return aHasData ? null : "no image data";
            aOffset += 12 + aLength;
        }
        return "no IEND chunk: the file is cut off";
    }
}
