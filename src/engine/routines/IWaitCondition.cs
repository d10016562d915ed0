namespace Bumbalo.Engine.Routines;

/// <summary>Anything a routine can wait on; polled once per frame in the routines phase.</summary>
public interface IWaitCondition
{
    bool KeepWaiting { get; }
}
