using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Engine.Ui.Tweening;
using ORC;

namespace Bumbalo.Game.Score.View;

/// <summary>
/// A judgement or cursor mark under a note: it appears in its picture's colour, fades to
/// transparent over <see cref="itsLifeTime"/> seconds and then hides (or destroys) itself.
/// </summary>
public sealed class BBGuiHitMarker : ORCObject
{
    /// <summary>The marker's own picture; the first image on its object or below.</summary>
    public Image? itsImage;

    /// <summary>End colour of the fade: the picture's colour with alpha 0.</summary>
    public Rgba itsColorInvisible = new(1, 1, 1, 0);

    /// <summary>The picture's colour when the marker appeared.</summary>
    public Rgba itsColorOpaque = new(1, 1, 1, 1);

    /// <summary>Seconds the fade lasts.</summary>
    public float itsLifeTime = 5f;

    /// <summary>Destroy the marker after the fade instead of only hiding it.</summary>
    public bool itsDestroyOnFadeout;

    private Tween<Rgba>? itsFade;

    // Before the first frame, once the template has added the picture.
    protected override void Start()
    {
        itsImage ??= GameObject.GetComponentInChildren<Image>(includeInactive: true);
        if (itsImage == null) return;
        itsColorOpaque = itsImage.Color;
        itsColorInvisible = itsImage.Color.WithAlpha(0f);
        AnimateColor();
    }

    /// <summary>Fades from the current colour to transparent, then <see cref="DestroyMarker"/>.</summary>
    public void AnimateColor()
    {
        StopFade();
        if (itsImage == null) return;
        itsFade = TweenRunner.Of(Scene).Color(GameObject, itsImage.Color, itsColorInvisible, itsLifeTime)
            .SetEase(Ease.InOutQuad)
            .OnUpdate(UpdateColor)
            .OnComplete(DestroyMarker);
    }

    public void UpdateColor(Rgba theColor)
    {
        if (itsImage != null) itsImage.Color = theColor;
    }

    /// <summary>Ends the fade at once: transparent, hidden, and destroyed when set to.</summary>
    public void DestroyMarker()
    {
        StopFade();
        UpdateColor(itsColorInvisible);
        if (GameObject.IsDestroying || GameObject.IsDestroyed) return;
        GameObject.SetActive(false);
        if (itsDestroyOnFadeout) GameObject.Destroy();
    }

    /// <summary>Stops the fade and shows the marker fully opaque in its colour.</summary>
    public void Show()
    {
        StopFade();
        GameObject.SetActive(true);
        if (itsImage != null) itsImage.Color = itsImage.Color.WithAlpha(1f);
    }

    // A marker whose fading behaviour is removed keeps its look.
    public override void ORCDestroy() => StopFade();

    /// <summary>True while the fade runs.</summary>
    public bool IsFading() => itsFade is { IsRunning: true };

    private void StopFade()
    {
        itsFade?.Stop();
        itsFade = null;
    }
}
