namespace Bumbalo.Engine.Ui.Render;

public enum DrawKind
{
    /// <summary>A plain colour rectangle, optionally with rounded corners.</summary>
    Rect,

    /// <summary>A picture (or part of one), optionally sliced into nine parts.</summary>
    Picture,

    /// <summary>Laid-out text.</summary>
    Text,
}
