namespace Bumbalo.Game.Playalong;

/// <summary>
/// Where the score view stands while a piece plays, in content units from the top of the score: it
/// stays put while the row being played is well in view, and moves that row to the top of the view
/// when it reaches the last quarter of the view (or lies partly outside it). It never moves past
/// that row's top, so the row being played is always shown whole.
/// </summary>
public sealed class BBScrollFollower
{
    /// <summary>The share of the view from its top after which the row being played moves up.</summary>
    public const float itsLastQuarter = 0.75f;

    private float itsOffset;

    /// <summary>Content units from the top of the score to the top of the view.</summary>
    public float GetOffset() => itsOffset;

    public void Reset() => itsOffset = 0;

    /// <summary>
    /// The offset for the row being played, from theTop to theBottom (content units from the top of
    /// the score), in a view theView high over content that scrolls theRange at most.
    /// </summary>
    public float Follow(float theTop, float theBottom, float theView, float theRange)
    {
        float aMiddle = (theTop + theBottom) / 2;
        bool aAbove = theTop < itsOffset;
        bool aLow = aMiddle > itsOffset + itsLastQuarter * theView || theBottom > itsOffset + theView;
        if (aAbove || aLow) itsOffset = Math.Clamp(theTop, 0, Math.Max(0, theRange));
        return itsOffset;
    }
}
