namespace Bumbalo.Engine.Scene;

/// <summary>An engine subsystem that runs at fixed points of every frame.</summary>
public interface ISceneSystem
{
    void Run(FramePhase phase);
}
