/*
 * Runs ResourceLoader over a small content folder built in the constructor and deleted in Dispose.
 * Direct loads of texts and pictures must give the content, or null with a log line that says why.
 * FetchText is driven by coroutines on a headless loop, because its result is read after the
 * request has been yielded. Links, pipes and oversized files check that a load stays inside the
 * folder and comes back promptly.
 */
using System.Collections;
using Bumbalo.Engine.Loop;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Tests.Support;

namespace Bumbalo.Engine.Tests.Resources;

public sealed class ResourceLoaderTests : IDisposable
{
    // A 1x1 PNG.
    private static readonly byte[] TinyPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");

    private readonly string _root = Directory.CreateTempSubdirectory("bumbalo-content-").FullName;
    private readonly ResourceLoader _loader;

    public ResourceLoaderTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "data", "stage1"));
        File.WriteAllText(Path.Combine(_root, "data", "data.txt"), "index");
        // This file has no extension at all, so the loader has to accept the exact path as well as
        // one that lacks only the ending.
        File.WriteAllText(Path.Combine(_root, "data", "stage1", "stage"), "stage text");
        File.WriteAllBytes(Path.Combine(_root, "data", "elephant.png"), TinyPng);
        File.WriteAllText(Path.Combine(_root, "data", "broken.png"), "not a png");
        _loader = new ResourceLoader(_root);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData("data/data", "index")]
    [InlineData("data/stage1/stage", "stage text")]
    public void Text_IsFoundByPathWithoutExtension(string path, string expected) =>
        Assert.Equal(expected, _loader.LoadText(path));

    [Fact]
    public void Picture_LoadedAgain_IsTheSameWhileInUse_AndNewOnceTheFileChanged()
    {
        // The picture stays referenced until the comparison with the changed one, so it is in use
        // when it is loaded again.
        var first = _loader.LoadPicture("data/elephant");
        Assert.Same(first, _loader.LoadPicture("data/elephant"));

        string file = Path.Combine(_root, "data", "elephant.png");
        // A byte after the end of the PNG data leaves the picture decodable but changes the file's
        // length.
        File.WriteAllBytes(file, [.. TinyPng, 0]);
        // The time is set a minute ahead so that the change shows even where file times are
        // coarse.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(1));
        var changed = _loader.LoadPicture("data/elephant");
        Assert.NotSame(first, changed);
        Assert.Equal(TinyPng.Length + 1, changed!.Encoded.Length);
    }

    /// <summary>
    /// The paths are a missing file, one that climbs out of the folder, and an absolute one.
    /// Path.Combine drops its first part when the second is absolute, so joining to the root does
    /// not by itself keep a path inside.
    /// </summary>
    [Theory]
    [InlineData("data/missing")]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    public void MissingOrOutsideResource_GivesNullAndALogLine(string path)
    {
        using var log = new LogCapture();
        Assert.Null(_loader.LoadText(path));
        Assert.True(log.Has(LogLevel.Warning, path));
    }

    [Fact]
    public void Picture_CarriesItsSize_AndABrokenOneIsRefused()
    {
        using var log = new LogCapture();
        var picture = _loader.LoadPicture("data/elephant");
        Assert.NotNull(picture);
        Assert.Equal((1, 1), (picture!.Width, picture.Height));

        // A file that exists but can't be decoded is logged as an error under its file name, while
        // a missing one gives only a warning with the path asked for.
        Assert.Null(_loader.LoadPicture("data/broken"));
        Assert.True(log.Has(LogLevel.Error, "broken.png"));
    }

    [Fact]
    public void FetchText_EndsInTheNextFrame_WithTheTextOrAnError()
    {
        var loop = HeadlessLoop.CreateWithScene(out var scene);
        var host = scene.CreateObject("host").AddComponent<Host>();
        var results = new List<(long Frame, string Text, string Error)>();

        // The four routines start in this order before any frame has run, and the checks below
        // rely on the results arriving in the same order.
        host.StartRoutine(Fetch(_loader.ContentUrl + "data/data.txt"));
        host.StartRoutine(Fetch(_loader.ContentUrl + "data/none.txt"));
        host.StartRoutine(Fetch("file:///etc/hostname"));
        host.StartRoutine(Fetch("http://example.org/x"));
        // A request that took longer than these two frames would leave fewer than four results.
        loop.RunFrames(2);

        Assert.Equal(4, results.Count);
        // Failed requests must also end in frame 1, so a waiting routine resumes whether or not
        // there is a text.
        Assert.All(results, r => Assert.Equal(1, r.Frame));
        Assert.Equal(("index", ""), (results[0].Text, results[0].Error));
        Assert.All(results.Skip(1), r => Assert.NotEqual("", r.Error));

        IEnumerator Fetch(string url)
        {
            var request = _loader.FetchText(url);
            yield return request;
            results.Add((scene.Time.FrameCount, request.Text, request.Error));
        }
    }

    /// <summary>
    /// In a URL an unescaped '#' starts a fragment, '?' a query and '%' an escape. The folder name
    /// must therefore be escaped in ContentUrl, '#' as %23 for instance, and unescaped again by
    /// FetchText.
    /// </summary>
    [Theory]
    [InlineData("Mein Spiel")]
    [InlineData("Spiel #1")]
    [InlineData("50% ä?")]
    public void ContentUrl_OfAFolderWithUnusualCharacters_LeadsBackToItsFiles(string folderName)
    {
        string folder = Path.Combine(_root, folderName);
        Directory.CreateDirectory(Path.Combine(folder, "translations"));
        File.WriteAllText(Path.Combine(folder, "translations", "de.po"), "msgid");
        var loader = new ResourceLoader(folder);
        var loop = HeadlessLoop.CreateWithScene(out var scene);
        var host = scene.CreateObject("host").AddComponent<Host>();
        TextRequest? request = null;

        // Callers append a relative path directly, so the slash has to be part of the address.
        Assert.EndsWith("/", loader.ContentUrl);
        host.StartRoutine(Fetch());
        loop.RunFrames(2);

        // If the routine never ran, the request is null and the comparison fails with a readable
        // message instead of an exception.
        Assert.Equal(("msgid", ""), (request?.Text, request?.Error));

        IEnumerator Fetch()
        {
            request = loader.FetchText(loader.ContentUrl + "translations/de.po");
            yield return request;
        }
    }

    // A file of the content that is not what it seems; every one must be refused at once, naming why.
    public static TheoryData<string, string> UnusableFiles => new()
    {
        { "link to /dev/zero", "is not a regular file but a character device" },
        { "pipe", "is not a regular file but a pipe" },
        { "link out of the folder", "outside the content folder" },
        { "oversized", "is larger than the 16 MB allowed" },
    };

    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public async Task UnusableFile_IsRefusedAtOnce_WithItsReason(string kind, string reason)
    {
        // Lies beside the content folder, so Dispose does not remove it and the finally block
        // must. The name is built from the unique folder name to keep test runs apart, and the
        // file is a valid PNG, so only its place can be the reason for refusal.
        string outside = Path.Combine(Path.GetDirectoryName(_root)!, Path.GetFileName(_root) + "-outside.png");
        File.WriteAllBytes(outside, TinyPng);
        string file = Path.Combine(_root, "data", "odd.png");
        switch (kind)
        {
            case "link to /dev/zero": File.CreateSymbolicLink(file, "/dev/zero"); break;
            case "pipe": Assert.Equal(0, Mono.Unix.Native.Syscall.mkfifo(file, Mono.Unix.Native.FilePermissions.DEFFILEMODE)); break;
            case "link out of the folder": File.CreateSymbolicLink(file, outside); break;
            default:
                // SetLength gives the file its size, one byte over the limit, without writing that
                // much data.
                using (var big = File.Create(file)) big.SetLength(FileLimits.Picture + 1);
                break;
        }
        using var log = new LogCapture();
        try
        {
            var picture = await Task.Run(() => _loader.LoadPicture("data/odd")).WaitAsync(TimeSpan.FromSeconds(20));

            Assert.Null(picture);
            Assert.True(log.Has(LogLevel.Error, reason), string.Join("\n", log.Lines.Select(l => l.Message)));
        }
        finally
        {
            File.Delete(outside);
        }
    }

    [Fact]
    public void LinkWithinTheFolder_IsFollowed()
    {
        // A link is judged by where it leads: the target here is inside the folder, so it must
        // load like the file itself.
        File.CreateSymbolicLink(Path.Combine(_root, "data", "alias.png"), Path.Combine(_root, "data", "elephant.png"));

        Assert.Equal((1, 1), (_loader.LoadPicture("data/alias")?.Width, _loader.LoadPicture("data/alias")?.Height));
    }

    /// <summary>
    /// Adds nothing to Component; the tests only need something in the scene that can start
    /// routines.
    /// </summary>
    private sealed class Host : Component
    {
    }
}
