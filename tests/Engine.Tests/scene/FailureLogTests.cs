/*
 * Checks how the log treats a scene system that throws in frame after frame. FailingSystem is
 * added to a scene, the headless loop is run while LogCapture collects the lines, and the error
 * lines are then split into full traces and short repeat counts.
 */
using System.Text.RegularExpressions;
using Bumbalo.Engine.Loop;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Tests.Support;

namespace Bumbalo.Engine.Tests.Scene;

/// <summary>A step that fails every frame: its trace once, then its repeats counted, a line a second at most.</summary>
public sealed partial class FailureLogTests
{
    private sealed class FailingSystem : ISceneSystem
    {
        public bool Failing { get; set; } = true;
        public string Message { get; set; } = "the picture is gone";

        public void Run(FramePhase phase)
        {
            // Throwing in a single phase makes exactly one failure per frame, which the counts
            // below rely on.
            if (phase == FramePhase.Draw && Failing) throw new InvalidOperationException(Message);
        }
    }

    [GeneratedRegex(@"repeated (\d+) times")]
    private static partial Regex RepeatCount();

    [Fact]
    public void FailureEveryFrame_IsLoggedOnceWithItsTrace_ThenCountedOncePerSecond()
    {
        using var log = new LogCapture();
        var loop = HeadlessLoop.CreateWithScene(out var scene);
        var system = new FailingSystem();
        scene.AddSystem(system);

        loop.RunFrames(150);
        system.Failing = false;
        // The extra 1.5 s without failures give the log time to write out the repeats it has not
        // yet reported.
        loop.RunFrames(90);

        var lines = log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        Assert.Contains("FailingSystem in Draw failed: System.InvalidOperationException: the picture is gone", lines[0]);
        // The text " at " comes from the stack trace; the messages used here don't contain it, so
        // it tells a trace from a count.
        Assert.Contains(" at ", lines[0]);
        var repeats = lines.Skip(1).ToList();
        Assert.All(repeats, l => Assert.DoesNotContain(" at ", l));
        // 149 repeats over 2.5 s: a line at 1 s and at 2 s, and the rest once a second has passed after the last.
        Assert.Equal(3, repeats.Count);
        // 150 failures less the traced first one leave 149, so the sum shows that no repeat was
        // lost or counted twice.
        Assert.Equal(149, repeats.Sum(l => int.Parse(RepeatCount().Match(l).Groups[1].Value)));
    }

    [Fact]
    public void AnotherFailureOfTheSameStep_GetsItsOwnTrace()
    {
        using var log = new LogCapture();
        var loop = HeadlessLoop.CreateWithScene(out var scene);
        var system = new FailingSystem();
        scene.AddSystem(system);

        loop.RunFrames(2);
        // System, phase and exception type stay the same, so the changed message alone has to
        // bring the second trace. Running two frames per message also shows that the repeat adds
        // none.
        system.Message = "the font is gone";
        loop.RunFrames(2);

        var traces = log.Lines.Where(l => l.Level == LogLevel.Error && l.Message.Contains(" at ")).Select(l => l.Message).ToList();
        Assert.Equal(2, traces.Count);
        Assert.Contains("the font is gone", traces[1]);
    }
}
