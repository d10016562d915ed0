namespace Bumbalo.Engine.Ui;

/// <summary>Where content sits inside its rectangle; the order gives column = value % 3, row = value / 3 (from the top).</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}
