using System.Numerics;
using Bumbalo.Engine.Ui;
using Bumbalo.Game.Score.View;

namespace Bumbalo.Game.Playalong;

/// <summary>
/// The score following the piece as it plays: the measure being played is lit, and its row (with
/// the counts above and the syllables below) stays in view through a smoothed scroll value.
/// </summary>
public sealed class BBScoreFollowing
{
    // Exponential approach of the scroll value, per second: a new row is in place within a quarter of a second.
    private const float itsScrollRate = 16f;
    // What a row shows outside its measures' rectangles: the counts above, the syllables below.
    private const float itsRowMarginAbove = 40f;
    private const float itsRowMarginBelow = 60f;

    private readonly BBScrollFollower itsFollower = new();
    private readonly Vector2[] itsCorners = new Vector2[4];

    /// <summary>The measure lit as the one being played.</summary>
    public BBGuiMeasure? itsHighlighted;

    /// <summary>The smoothed scroll value: 1 top, 0 bottom.</summary>
    public float itsScrollbarPosition = 1f;

    public void Highlight(BBGuiMeasure? theMeasure)
    {
        if (theMeasure == null || theMeasure == itsHighlighted) return;
        if (itsHighlighted != null) itsHighlighted.itsTargetAlpha = 0f;
        theMeasure.HightlightBackground(true);
        itsHighlighted = theMeasure;
    }

    // The view moves the row up when it reaches the view's last quarter, never past its top.
    public void Scroll(BBGuiMeasure? theMeasure, Widgets.BBGuiScrollRect? theScrollRect, double theFrameDelta)
    {
        if (theMeasure == null || theScrollRect?.content is not { } aContent || theScrollRect.viewport is not { } aViewport) return;
        float aRange = theScrollRect.GetRange();
        float aTarget = 1f;
        if (aRange > 0)
        {
            UiRect.Of(theMeasure.GameObject).GetWorldCorners(itsCorners);
            float aTop = aContent.Rect.YMax - aContent.InverseTransformPoint(itsCorners[1]).Y - itsRowMarginAbove;
            float aBottom = aContent.Rect.YMax - aContent.InverseTransformPoint(itsCorners[0]).Y + itsRowMarginBelow;
            aTarget = 1f - itsFollower.Follow(aTop, aBottom, aViewport.Height, aRange) / aRange;
        }
        float aRate = Math.Clamp((float)theFrameDelta * itsScrollRate, 0f, 1f);
        itsScrollbarPosition += aRate * (aTarget - itsScrollbarPosition);
    }

    /// <summary>Back to the top of the score.</summary>
    public void Reset()
    {
        itsScrollbarPosition = 1f;
        itsFollower.Reset();
    }
}
