namespace Bumbalo.Engine.Loop;

/// <summary>What drives the real loop: the window, or nothing in a headless run.</summary>
public interface IFrameDriver
{
    /// <summary>True once the user closed the window.</summary>
    bool ShouldClose { get; }
}
