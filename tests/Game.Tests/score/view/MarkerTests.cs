/*
 * Checks how hit and beat markers fade their picture with game time, and the state each is left
 * in. Every test makes its own scene, puts a red Image on an element before adding the marker
 * component, then runs the loop for simulated seconds and reads the result back through the
 * marker.
 */
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Game.Score.View;
using Bumbalo.Game.Tests.Support;

namespace Bumbalo.Game.Tests.Score.View;

public sealed class MarkerTests
{
    private static readonly Rgba Red = new(1, 0, 0, 1);

    private static BBGuiHitMarker HitMarker(GameTestScene theScene)
    {
        var aObject = UiFactory.Element(theScene.Scene, "marker", null).GameObject;
        UiFactory.Image(aObject, "picture", Red);
        return aObject.AddComponent<BBGuiHitMarker>();
    }

    [Fact]
    public void HitMarker_FadesItsColourToTransparentInFiveSeconds_ThenHides()
    {
        using var aScene = new GameTestScene();
        var aMarker = HitMarker(aScene);

        aScene.Loop.RunFor(2.5);
        Assert.True(aMarker.GameObject.ActiveSelf);
        Assert.InRange(aMarker.itsImage!.Color.A, 0.4f, 0.6f);  // half-way through an in-out ease
        Assert.Equal((1f, 0f, 0f), (aMarker.itsImage.Color.R, aMarker.itsImage.Color.G, aMarker.itsImage.Color.B));

        // 2.5 + 2.6 = 5.1 s, just past the five-second fade. With itsDestroyOnFadeout left alone,
        // the object is only deactivated.
        aScene.Loop.RunFor(2.6);
        Assert.Equal(new Rgba(1, 0, 0, 0), aMarker.itsImage.Color);
        Assert.False(aMarker.GameObject.ActiveSelf);
        Assert.False(aMarker.GameObject.IsDestroyed);
    }

    [Fact]
    public void HitMarker_SetToDestroy_IsGoneAfterTheFade()
    {
        using var aScene = new GameTestScene();
        var aMarker = HitMarker(aScene);
        aMarker.itsDestroyOnFadeout = true;

        aScene.Loop.RunFor(5.1);

        Assert.True(aMarker.GameObject.IsDestroyed);
    }

    [Fact]
    public void HitMarker_ShowDuringTheFade_StopsItOpaque()
    {
        using var aScene = new GameTestScene();
        var aMarker = HitMarker(aScene);
        aScene.Loop.RunFor(3);

        // Show comes at 3 s and the loop then runs to 6 s, so a fade that kept going would have
        // ended and changed the colour.
        aMarker.Show();
        aScene.Loop.RunFor(3);

        Assert.Equal(Red, aMarker.itsImage!.Color);
        Assert.True(aMarker.GameObject.ActiveSelf);
        Assert.False(aMarker.IsFading());
    }

    [Fact]
    public void BeatMarker_FadesLinearly_AndDropsToZeroBelowFivePercent()
    {
        // Frames of 0.05 s divide the run times below into 30, 26 and 2 frames. The fade lasts 3
        // s, so 1.5 s gives alpha 0.5 and the five percent limit falls at 0.15 s left.
        using var aScene = new GameTestScene(frameSeconds: 0.05);
        var aObject = UiFactory.Element(aScene.Scene, "beat", null).GameObject;
        UiFactory.Image(aObject, "picture", Red);
        var aMarker = aObject.AddComponent<BBGuiBeatMarker>();

        aScene.Loop.RunFor(1.5);
        Assert.Equal(0.5f, aMarker.itsImage!.Color.A, 3);

        aScene.Loop.RunFor(1.3);  // 0.2 s left: alpha 0.067
        Assert.True(aMarker.itsIsAnimating);
        aScene.Loop.RunFor(0.1);  // 0.1 s left, below 0.15
        Assert.Equal(0f, aMarker.itsImage.Color.A);
        Assert.False(aMarker.itsIsAnimating);
        Assert.Equal((1f, 0f, 0f), (aMarker.itsImage.Color.R, aMarker.itsImage.Color.G, aMarker.itsImage.Color.B));
    }
}
