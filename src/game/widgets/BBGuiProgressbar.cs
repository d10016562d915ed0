using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Graphics;
using ORC;

namespace Bumbalo.Game.Widgets;

/// <summary>
/// A horizontal bar that glides towards its target fill and carries a label. The fill is anchored
/// at the left edge and never narrower than the padding, so an empty bar still shows its start.
/// </summary>
public class BBGuiProgressbar : ORCObject
{
    public Text? itsText;
    public UiRect? itsBackground;
    public UiRect? itsForeground;
    public float itsProgressCurrent;
    public float itsProgressTarget;

    /// <summary>UI units: the fill's width at 0 and its inset on the right at 1.</summary>
    public float itsPadding = 4;

    /// <summary>Optional picture of the fill; an empty bar hides it, so no sliver of colour shows.</summary>
    public Graphic? itsForegroundGraphic;

    protected override void Start() => itsBackground ??= UiRect.Of(GameObject);

    /// <summary>The fill it moves towards; above 1 is cut to 1 (a bar cannot overflow).</summary>
    public virtual void SetProgress(float theProgress) => itsProgressTarget = MathF.Min(theProgress, 1f);

    public void SetProgressImmediately(float theProgress)
    {
        itsProgressCurrent = theProgress;
        itsProgressTarget = theProgress;
        PlaceForeground();
    }

    public void SetText(string theText)
    {
        if (itsText != null) itsText.Content = theText;
    }

    /// <summary>Moves to a score out of 100 and labels it "N / 100".</summary>
    public void ShowScore(float theFraction, int theScore)
    {
        SetProgress(theFraction);
        SetText(theScore + " / 100");
    }

    /// <summary>The same, filling from empty so the child sees the score grow.</summary>
    public void GrowToScore(float theFraction, int theScore)
    {
        SetProgressImmediately(0f);
        ShowScore(theFraction, theScore);
    }

    // About 87 % of the remaining way per second at 60 frames per second, never past the target.
    protected override void Update()
    {
        itsProgressCurrent += (itsProgressTarget - itsProgressCurrent) * Math.Clamp(2f * Time.DeltaTime, 0f, 1f);
        PlaceForeground();
    }

    private void PlaceForeground()
    {
        if (itsForeground == null) return;
        float aWidth = (itsBackground ?? UiRect.Of(GameObject)).Width;
        itsForeground.SetInsetAndSizeFromParentEdge(RectEdge.Left, 0, itsPadding + itsProgressCurrent * MathF.Abs(aWidth - itsPadding));
        if (itsForegroundGraphic != null) itsForegroundGraphic.Enabled = itsProgressCurrent > 0.005f;
    }
}
