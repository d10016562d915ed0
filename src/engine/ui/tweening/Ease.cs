namespace Bumbalo.Engine.Ui.Tweening;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,

    /// <summary>Quadratic ease-in-out: slow start, slow end.</summary>
    InOutQuad,
    InOutCubic,
    InOutSine,

    /// <summary>Overshoots a little and settles.</summary>
    OutBack,
}
