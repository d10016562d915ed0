/*
 * Checks how a frame's length is turned into physics steps and how the scene's clocks react to the
 * time scale. Each test makes a headless loop with a chosen frame length, sets the fixed step on
 * the scene's Time, and lets a FixedCounter component record its FixedUpdate calls.
 */
using Bumbalo.Engine.Loop;
using Bumbalo.Engine.Scene;

namespace Bumbalo.Engine.Tests.Scene;

public class ClockTests
{
    /// <summary>
    /// Time left over is carried into the next frame: 0.05 s holds two steps of 0.02 s and leaves
    /// 0.01 s, so the next frame has 0.06 s and runs three. A fixed step of 0 turns physics off.
    /// </summary>
    [Theory]
    // frame length, fixed step, frames -> physics steps in each frame
    [InlineData(0.02, 0.02, new[] { 1, 1, 1, 1 })]
    [InlineData(0.01, 0.02, new[] { 0, 1, 0, 1 })]
    [InlineData(0.05, 0.02, new[] { 2, 3, 2, 3 })]
    [InlineData(0.05, 0.0, new[] { 0, 0, 0, 0 })]
    public void PhysicsSteps_PerFrame_FollowTheFixedStep(double frame, double fixedStep, int[] expected)
    {
        var loop = HeadlessLoop.CreateWithScene(out var scene, frame);
        scene.Time.FixedDeltaTime = (float)fixedStep;
        var counter = scene.CreateObject("c").AddComponent<FixedCounter>();

        var perFrame = new List<int>();
        foreach (var _ in expected)
        {
            int before = counter.Steps;
            loop.Step();
            perFrame.Add(counter.Steps - before);
        }

        Assert.Equal(expected, perFrame);
    }

    [Fact]
    public void TimeScale_ScalesFrameAndPhysicsClocks_NotRealTime()
    {
        var loop = HeadlessLoop.CreateWithScene(out var scene, 0.1);
        scene.Time.FixedDeltaTime = 0.1f;
        scene.Time.TimeScale = 0f;
        var counter = scene.CreateObject("c").AddComponent<FixedCounter>();

        loop.RunFrames(5);

        Assert.Equal(0, scene.Time.Time, 9);
        Assert.Equal(0, counter.Steps);
        // Real time adds up the unscaled frames, 5 x 0.1 s, while the scaled clock stands still.
        Assert.Equal(0.5, scene.Time.RealtimeSinceStartup, 9);
        Assert.Equal(5, scene.Time.FrameCount);

        // Waiting on paused time gives up after one frame instead of hanging.
        loop.RunFor(1.0);
        Assert.Equal(6, scene.Time.FrameCount);
    }

    [Fact]
    public void DeltaTime_IsTheFixedStepInsidePhysics()
    {
        var loop = HeadlessLoop.CreateWithScene(out var scene, 0.05);
        scene.Time.FixedDeltaTime = 0.02f;
        var counter = scene.CreateObject("c").AddComponent<FixedCounter>();
        loop.Step();
        // Assert.All passes on an empty list, but a 0.05 s frame runs two steps here, so there are
        // values to compare.
        Assert.All(counter.Deltas, d => Assert.Equal(0.02f, d));
        // Outside physics the same property gives the frame's length again.
        Assert.Equal(0.05, scene.Time.DeltaTime, 5);
    }

    private sealed class FixedCounter : Component
    {
        public int Steps { get; private set; }
        public List<float> Deltas { get; } = new();

        protected override void FixedUpdate()
        {
            Steps++;
            Deltas.Add(Time.DeltaTime);
        }
    }
}
