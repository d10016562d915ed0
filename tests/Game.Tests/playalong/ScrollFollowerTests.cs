using Bumbalo.Game.Playalong;

namespace Bumbalo.Game.Tests.Playalong;

/// <summary>Where the score view stands for the row being played: a view of 690 over rows 300 apart.</summary>
public sealed class ScrollFollowerTests
{
    private const float View = 690, Range = 600;

    [Theory]
    // The rows in view's first three quarters leave it where it is.
    [InlineData(0, 0, 260, 0)]
    [InlineData(0, 300, 560, 0)]
    // A row whose middle reaches the last quarter goes to the top…
    [InlineData(0, 500, 760, 500)]
    // …as does one that reaches below the view; at the end of the content no further than its range.
    [InlineData(0, 600, 860, 600)]
    [InlineData(300, 900, 1160, 600)]
    // A row above the view (the next run from the start) is shown from its top.
    [InlineData(600, 0, 260, 0)]
    [InlineData(600, 300, 560, 300)]
    public void TheRowBeingPlayed_MovesUpInTheLastQuarter_NeverPastItsTop(float theOffset, float theTop, float theBottom, float theExpected)
    {
        var aFollower = new BBScrollFollower();
        // A row reaching below the view sets where it stands.
        if (theOffset > 0) aFollower.Follow(theOffset, theOffset + View + 1, View, Range);
        Assert.Equal(theOffset, aFollower.GetOffset());
        float aOffset = aFollower.Follow(theTop, theBottom, View, Range);
        Assert.Equal(theExpected, aOffset);
        // Whatever it does, the row is shown whole where the content allows it.
        if (theBottom - Range <= View) Assert.True(theTop >= aOffset && theBottom <= aOffset + View, $"{theTop}..{theBottom} outside {aOffset}..{aOffset + View}");
    }
}
