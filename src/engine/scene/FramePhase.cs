namespace Bumbalo.Engine.Scene;

/// <summary>The points of a frame at which engine systems (UI, audio, window) take part.</summary>
public enum FramePhase
{
    Input,
    Layout,
    Draw,
    EndOfFrame,
}
