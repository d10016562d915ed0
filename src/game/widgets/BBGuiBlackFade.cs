using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Engine.Ui.Tweening;
using ORC;

namespace Bumbalo.Game.Widgets;

/// <summary>
/// The full-screen black image faded in before a task loads and out when its screen is there.
/// While it is shown it also swallows the pointer, so nothing is tapped in the dark.
/// </summary>
public sealed class BBGuiBlackFade : ORCObject
{
    /// <summary>Seconds of one fade.</summary>
    public const float itsFadeSeconds = 0.3f;

    public Image? itsImage;
    public Rgba itsColor = Rgba.Black;
    public Action? itsCallback;

    private bool itsColorTaken;

    /// <summary>Fades to black, then runs the callback.</summary>
    public void FadeIn(Action? theCallback)
    {
        TweenRunner.Of(Scene).CancelAll();
        if (!itsColorTaken && itsImage != null)
        {
            itsColor = itsImage.Color;
            itsColorTaken = true;
        }
        GameObject.SetActive(true);
        itsCallback = theCallback;
        SetAlpha(0);
        Animate(0, 1, () =>
        {
            SetAlpha(1);
            RunCallback();
        });
    }

    /// <summary>Fades from black, hides itself, then runs the callback.</summary>
    public void FadeOut(Action? theCallback)
    {
        TweenRunner.Of(Scene).CancelAll();
        itsCallback = theCallback;
        SetAlpha(1);
        Animate(1, 0, () =>
        {
            SetAlpha(0);
            GameObject.SetActive(false);
            RunCallback();
        });
    }

    public void SetAlpha(float theAlpha)
    {
        if (itsImage != null) itsImage.Color = itsColor with { A = theAlpha };
    }

    private void Animate(float theFrom, float theTo, Action theDone) =>
        TweenRunner.Of(Scene).Value(GameObject, theFrom, theTo, itsFadeSeconds).OnUpdate(SetAlpha).OnComplete(theDone);

    private void RunCallback()
    {
        var aCallback = itsCallback;
        itsCallback = null;
        aCallback?.Invoke();
    }
}
