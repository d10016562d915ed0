/*
 * Checks that BBImageReader answers a load with a single event, whether or not a picture could be
 * read, and then leaves the scene. Each case sets the name, attaches the handler, starts the load
 * and steps the loop before looking at the result.
 */
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Resources;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Tests.Support;

namespace Bumbalo.Game.Tests.Catalogue;

public sealed class ImageReaderTests : IDisposable
{
    private readonly GameTestScene _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Width 0 stands for "no picture", and a null error for success.
    /// </summary>
    [Theory]
    [InlineData("data/quizimages/viertel.png", 6, null)]
    [InlineData("data/fehlt.png", 0, "no readable picture there")]
    [InlineData("file:///tmp/quiz.png", 0, "only pictures of the content folder can be loaded")]
    public void Reader_AnnouncesThePictureOnce_AndRemovesItself(string urlInContent, int width, string? error)
    {
        var reader = _game.Add<BBImageReader>("reader");
        reader.SetImageName("viertel");
        var seen = new List<(Picture?, string, string)>();
        reader.EventFinishedReadingFile += (picture, url, name) => seen.Add((picture, url, name));
        // A file URL is passed on unchanged so that it lies outside the content folder; the other
        // cases are placed inside it.
        string url = urlInContent.StartsWith("file:", StringComparison.Ordinal) ? urlInContent : _game.Resources.ContentUrl + urlInContent;

        reader.LoadFile(url);
        _game.Loop.Step();
        _game.Loop.Step();

        // The event carries back the URL and name that were set, even when the picture is null.
        var (picture, seenUrl, seenName) = Assert.Single(seen);
        Assert.Equal((url, "viertel", width), (seenUrl, seenName, picture?.Width ?? 0));
        Assert.Equal(error == null, picture != null);
        if (error != null) Assert.True(_game.HasLog(LogLevel.Error, "Cannot load file: " + url + ". Error: " + error));
        Assert.Empty(_game.Scene.FindComponents<BBImageReader>());
    }
}
