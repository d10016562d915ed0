using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Game.Results;
using Bumbalo.Game.Tests.Support;
using StbImageSharp;

namespace Bumbalo.Game.Tests.Journey;

/// <summary>
/// A colour-blind child must tell the judgements apart: the marks under the score and the strip of
/// the reward screen show exact, early, late and missed beats in pictures whose outlines differ,
/// whatever their tint.
/// </summary>
public sealed class MarkerShapeTests : IDisposable
{
    private readonly string _profile = Path.Combine(Path.GetTempPath(), "bumbalo-markers-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_profile, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void TheFourJudgements_AreDrawnInDifferentShapes_OnTheScoreAndOnTheRewardStrip()
    {
        using var aGame = new WholeGameRig(_profile);
        var aRuntime = aGame.Task.itsGuiRuntime!;
        var aHolder = aGame.Scene.CreateObject("Marker holder");
        string[] aOnScore = new[] { aRuntime.itsHitMarkerHit, aRuntime.itsHitMarkerEarly, aRuntime.itsHitMarkerLate, aRuntime.itsHitMarkerMiss }
            .Select(t => t!.Instantiate(aHolder).GetComponentInChildren<Image>(true)!.PictureName!).ToArray();
        var aStrip = ((BBGuiReward)aGame.Gui.itsPanelReward!).itsTimingStrip!;
        var aOnStrip = new[] { aStrip.itsSpriteExact, aStrip.itsSpriteEarly, aStrip.itsSpriteLate, aStrip.itsSpriteMissed };

        // The strip repeats the score's marks, so a child learns one shape per judgement.
        Assert.Equal(aOnScore.Select(n => Path.GetFileNameWithoutExtension(n)), aOnStrip.Select(p => Path.GetFileNameWithoutExtension(p!.Name)));

        var aMasks = aOnScore.Select(n => Silhouette(aGame.Resources.LoadPicture(n))).ToArray();
        for (int i = 0; i < aMasks.Length; i++)
            for (int j = i + 1; j < aMasks.Length; j++)
            {
                double aShare = DifferingShare(aMasks[i], aMasks[j]);
                Assert.True(aShare > 0.2, $"{aOnScore[i]} and {aOnScore[j]} share their outline but for {aShare:P0}");
            }
    }

    // Where the picture is opaque, on a 32 × 32 grid: the shape alone, its colour left out.
    private static bool[,] Silhouette(Picture? thePicture)
    {
        Assert.NotNull(thePicture);
        var aImage = ImageResult.FromMemory(thePicture.Encoded, ColorComponents.RedGreenBlueAlpha);
        var aMask = new bool[32, 32];
        for (int y = 0; y < aImage.Height; y++)
            for (int x = 0; x < aImage.Width; x++)
                if (aImage.Data[(y * aImage.Width + x) * 4 + 3] > 127) aMask[y * 32 / aImage.Height, x * 32 / aImage.Width] = true;
        return aMask;
    }

    // The cells covered by one shape only, as a share of those covered by either.
    private static double DifferingShare(bool[,] theFirst, bool[,] theSecond)
    {
        int aEither = 0, aOne = 0;
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                if (theFirst[y, x] || theSecond[y, x]) aEither++;
                if (theFirst[y, x] != theSecond[y, x]) aOne++;
            }
        return aEither == 0 ? 0 : (double)aOne / aEither;
    }
}
