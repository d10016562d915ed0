using System.Diagnostics;
using Bumbalo.Game.Classroom;
using Bumbalo.Game.Tests.Support;
using ORC;

namespace Bumbalo.Game.Tests.Classroom;

/// <summary>The whole game, headless: a common start opens the task again and its run begins at the moment, not before.</summary>
public sealed class ClassStartRunTests
{
    [Fact]
    public void ACommonStart_StartsTheRunAtTheAgreedMoment_NeverBefore()
    {
        using var rig = new PlayAlongRig(1, "1");
        rig.StepUntilScreen();
        var runner = ORCAccessor.GetObject<BBClassStartRunner>()!;
        var task = rig.Screen.GetTask()!;
        var start = new BBClassStart(7, task.GetPreferencesKey(), BBClassClock.NowTicks() + 3 * TimeSpan.TicksPerSecond);

        runner.Begin(start);
        Assert.True(ORCAccessor.GetObject<Widgets.BBGui>()!.itsPanelMessage!.IsShown());
        long startedAt = 0;
        var watch = Stopwatch.StartNew();
        // The moment is on the real clock; the frames follow it, a little at a time.
        while (watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            rig.Loop.RunFrames(1);
            if (rig.Screen.IsPlaying())
            {
                startedAt = BBClassClock.NowTicks();
                break;
            }
            Thread.Sleep(2);
        }

        Assert.True(startedAt > 0, "the run never started: " + string.Join(" | ", rig.Lines));
        Assert.True(startedAt >= start.itsLocalStartTicks, $"the run started {(start.itsLocalStartTicks - startedAt) / 1e4:0.0} ms early");
        Assert.Same(task, rig.Screen.GetTask());
        Assert.Null(runner.Pending);
    }
}
