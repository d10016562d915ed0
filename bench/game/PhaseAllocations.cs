using Bumbalo.Engine.Scene;

namespace Bumbalo.Bench.game;

/// <summary>
/// What the main thread allocates in each part of a frame. Two systems mark the parts: one
/// that joins the scene before every other system (so it runs first in each phase) and one
/// that joins after them (so it runs last). Between the two lie the phase's systems; between
/// the last of the input phase and the first of the layout phase lie the component steps and
/// the routines. Neither marker allocates.
/// </summary>
internal sealed class PhaseAllocations
{
    private static readonly int Phases = Enum.GetValues<FramePhase>().Length;

    private readonly Marker _first = new();
    private readonly Marker _last = new();
    private long _frames;
    private long _total;

    /// <summary>Call before any other system joins the scene; <see cref="Close"/> after the last.</summary>
    public static PhaseAllocations Open(Scene scene)
    {
        var probe = new PhaseAllocations();
        scene.AddSystem(probe._first);
        return probe;
    }

    public void Close(Scene scene) => scene.AddSystem(_last);

    /// <summary>Runs frames and counts what they allocate.</summary>
    public void Measure(Action frame, int frames)
    {
        _first.Reset();
        _last.Reset();
        _frames = frames;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) frame();
        _total = GC.GetAllocatedBytesForCurrentThread() - before;
    }

    public double PerFrame => _total / (double)_frames;

    /// <summary>Bytes per frame of a phase's systems (the layout phase: tweens and the automatic layout).</summary>
    public double Systems(FramePhase phase) => (_last.Sums[(int)phase] - _first.Sums[(int)phase]) / (double)_frames;

    /// <summary>Bytes per frame of the component steps and routines (between input and layout).</summary>
    public double Steps => (_first.Sums[(int)FramePhase.Layout] - _last.Sums[(int)FramePhase.Input]) / (double)_frames;

    public string Describe() =>
        $"{PerFrame,7:0} bytes per frame (input {Systems(FramePhase.Input):0}, steps and routines {Steps:0}, " +
        $"layout {Systems(FramePhase.Layout):0}, draw list {Systems(FramePhase.Draw):0}, end of frame {Systems(FramePhase.EndOfFrame):0})";

    // Sums of the allocation counter at each phase's call; differences of sums are per-frame totals.
    private sealed class Marker : ISceneSystem
    {
        public readonly long[] Sums = new long[Phases];

        public void Reset() => Array.Clear(Sums);

        public void Run(FramePhase phase) => Sums[(int)phase] += GC.GetAllocatedBytesForCurrentThread();
    }
}
