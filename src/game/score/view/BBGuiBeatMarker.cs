using Bumbalo.Engine.Ui.Graphics;
using ORC;

namespace Bumbalo.Game.Score.View;

/// <summary>
/// A beat flash whose alpha falls linearly with its remaining lifetime and drops to 0 once it
/// would fall below 0.05. It stays in the scene until its owner destroys it.
/// </summary>
public sealed class BBGuiBeatMarker : ORCObject
{
    private const float itsCutOffAlpha = 0.05f;

    /// <summary>The marker's own picture.</summary>
    public Image? itsImage;

    /// <summary>Seconds to fade out.</summary>
    public float itsLifetime = 3f;

    /// <summary>Seconds left.</summary>
    public float itsCurrentLifeTime;

    public bool itsIsAnimating = true;

    protected override void Start()
    {
        itsImage ??= GameObject.GetComponentInChildren<Image>(includeInactive: true);
        itsCurrentLifeTime = itsLifetime;
    }

    protected override void Update()
    {
        if (!itsIsAnimating) return;
        itsCurrentLifeTime -= Time.DeltaTime;
        float aAlpha = itsLifetime > 0 ? itsCurrentLifeTime / itsLifetime : 0f;
        if (aAlpha < itsCutOffAlpha)
        {
            itsIsAnimating = false;
            aAlpha = 0f;
        }
        if (itsImage != null) itsImage.Color = itsImage.Color.WithAlpha(aAlpha);
    }
}
