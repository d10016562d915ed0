using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Game.DevTools;
using Bumbalo.Game.Scene;
using Bumbalo.Game.Tests.Support;

namespace Bumbalo.Game.Tests.Journey;

/// <summary>
/// Every screen the game has, walked in German, English and French in a 1280 × 720 window: every
/// text fits its box, runs into no other, and is drawn large enough to read.
/// </summary>
public sealed class ReadableTextTests : IDisposable
{
    private readonly string _profile = Path.Combine(Path.GetTempPath(), "bumbalo-readable-" + Guid.NewGuid().ToString("N"));

    // The smallest letters a child reads from a laptop at arm's length, in window pixels.
    private const float itsSmallestPixels = 12f;

    public void Dispose()
    {
        try { Directory.Delete(_profile, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void EveryScreen_InEveryLanguage_FitsAndReadsItsTexts_At1280x720()
    {
        using var aGame = new WholeGameRig(_profile);
        aGame.Ui.Screen.SetWindowSize(1280, 720);
        var aTour = aGame.Scene.CreateObject("Tour").AddComponent<BBTour>();
        var aSmall = new SortedSet<string>();
        aTour.itsScreenshot = aPath =>
        {
            foreach (var aText in aGame.Scene.FindComponents<Text>())
            {
                if (!aText.IsActiveAndEnabled || aText.Content.Trim().Length == 0 || aText.Color.A <= 0) continue;
                var aLayout = aText.GetLayout();
                if (aLayout == null || aLayout.GlyphCount == 0) continue;
                float aPixels = aLayout.FontSize * aGame.Ui.Screen.Scale;
                if (aPixels < itsSmallestPixels) aSmall.Add($"{Path.GetFileNameWithoutExtension(aPath)}: '{aText.Content}' at {aPixels:0.#} px");
            }
        };
        aGame.WaitUntil(() => aTour.itsFinished, 900, "the end of the tour");

        Assert.Empty(aTour.itsProblems);
        Assert.Empty(aSmall);
        foreach (string aCode in new[] { "de", "en", "fr" })
            Assert.True(aTour.itsPictures.Count(p => Path.GetFileName(p).StartsWith(aCode + "-", StringComparison.Ordinal)) >= 15,
                aCode + ": " + string.Join(", ", aTour.itsPictures.Where(p => Path.GetFileName(p).StartsWith(aCode, StringComparison.Ordinal)).Select(Path.GetFileNameWithoutExtension)));
    }
}
