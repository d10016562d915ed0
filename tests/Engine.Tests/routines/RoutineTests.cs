/*
 * Checks how routines, iterators started on a component, are advanced, delayed, ended and reported
 * by the frame loop. xUnit builds a new instance for each test case, so the constructor gives each
 * one a fresh headless loop, scene and Host at frame 0. A test starts iterators on the Host, steps
 * the loop by hand and then looks at what the iterators wrote into captured locals. The static
 * iterators near the end are building blocks that take their effect as a callback.
 */
using System.Collections;
using Bumbalo.Engine.Loop;
using Bumbalo.Engine.Routines;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Tests.Support;

namespace Bumbalo.Engine.Tests.Routines;

public class RoutineTests
{
    private readonly HeadlessLoop _loop;
    private readonly Engine.Scene.Scene _scene;
    private readonly Host _host;

    public RoutineTests()
    {
        // 10 frames per second keeps the arithmetic readable.
        _loop = HeadlessLoop.CreateWithScene(out _scene, frameSeconds: 0.1);
        _host = _scene.CreateObject("host").AddComponent<Host>();
    }

    /// <summary>
    /// A wait ends in the first frame whose scaled time has reached it. With 0.1 s frames, 0.25 s
    /// ends in frame 3 (0.3 s), and 0.3 s at half speed needs six frames of 0.05 s. A zero wait
    /// still gives up the current frame and resumes in frame 1.
    /// </summary>
    [Theory]
    [InlineData(0.3, 1.0f, 3)]
    [InlineData(0.25, 1.0f, 3)]
    [InlineData(0.3, 0.5f, 6)]
    [InlineData(0.0, 1.0f, 1)]
    public void WaitForSeconds_ResumesInTheFrameTheScaledTimeIsReached(double seconds, float timeScale, long expectedFrame)
    {
        _scene.Time.TimeScale = timeScale;
        // Frame counts start at 0, so -1 can only mean that the routine never resumed.
        long resumedAt = -1;
        _host.StartRoutine(Steps());

        _loop.RunFrames(10);

        Assert.Equal(expectedFrame, resumedAt);

        IEnumerator Steps()
        {
            yield return new WaitForSeconds(seconds);
            resumedAt = _scene.Time.FrameCount;
        }
    }

    [Fact]
    public void RoutineRunsToItsFirstWaitAtOnce_ThenOncePerFrameOnNull()
    {
        var frames = new List<long>();
        _host.StartRoutine(Steps());
        // StartRoutine itself runs the iterator up to its first yield, so frame 0 is recorded
        // before the loop has stepped.
        Assert.Equal(new long[] { 0 }, frames);

        _loop.RunFrames(3);
        Assert.Equal(new long[] { 0, 1, 2 }, frames);

        IEnumerator Steps()
        {
            frames.Add(_scene.Time.FrameCount);
            yield return null;
            frames.Add(_scene.Time.FrameCount);
            yield return null;
            frames.Add(_scene.Time.FrameCount);
        }
    }

    [Fact]
    public void EndOfFrame_ResumesAfterLateUpdateOfTheSameFrame()
    {
        var order = new List<string>();
        _host.Journal = order;
        // This step takes the host through frame 1, and clearing the journal drops its late@1, so
        // the expected list begins at frame 2.
        _loop.Step();
        order.Clear();
        _host.StartRoutine(Steps());

        _loop.RunFrames(2);

        Assert.Equal(new[] { "late@2", "end@2", "late@3", "end@3" }, order);

        IEnumerator Steps()
        {
            // Moves the routine into frame 2's regular resume point, so that the end-of-frame wait
            // is requested before that frame's LateUpdate.
            yield return null;
            yield return WaitForEndOfFrame.Instance;
            order.Add($"end@{_scene.Time.FrameCount}");
            // Asked for at the end of a frame, this wait lasts until the end of the next one;
            // otherwise end@2 would appear twice.
            yield return WaitForEndOfFrame.Instance;
            order.Add($"end@{_scene.Time.FrameCount}");
        }
    }

    [Fact]
    public void StoppingAndDeactivating_EndRoutines()
    {
        int a = 0, b = 0;
        var first = _host.StartRoutine(Counter(() => a++));
        _host.StartRoutine(Counter(() => b++));
        _loop.RunFrames(2);
        _host.StopRoutine(first);
        _loop.RunFrames(2);
        // Each counter ticks once when started and once per frame: 1 + 2 = 3 for the stopped one,
        // 1 + 4 = 5 for the other.
        Assert.Equal(3, a);
        Assert.Equal(5, b);

        _host.GameObject.SetActive(false);
        // Reactivating must not revive the routine, so b stays at 5 through two more frames.
        _host.GameObject.SetActive(true);
        _loop.RunFrames(2);
        Assert.Equal(5, b);
        Assert.Equal(0, _scene.Routines.Count);
    }

    [Fact]
    public void DestroyedComponent_EndsItsRoutines_AndWaitingOnARoutineWorks()
    {
        bool childDone = false, parentResumed = false;
        var other = _scene.CreateObject("other").AddComponent<Host>();
        var inner = other.StartRoutine(Wait(0.2, () => childDone = true));
        // Yielding a Routine handle suspends the parent until that routine is done, even though it
        // belongs to another component.
        _host.StartRoutine(WaitFor(inner, () => parentResumed = true));

        _loop.RunFrames(4);
        Assert.True(childDone);
        Assert.True(parentResumed);

        var forever = _host.StartRoutine(Counter(() => { }));
        _host.Destroy();
        // The handle is checked after a whole frame, which gives the requested destruction time to
        // be carried out.
        _loop.Step();
        Assert.True(forever.IsDone);
    }

    [Fact]
    public void FailingWaitCondition_IsLoggedAndEndsItsRoutine_TheFrameGoesOn()
    {
        using var log = new LogCapture();
        int ticks = 0;
        var failing = _host.StartRoutine(Failing());
        _host.StartRoutine(Counter(() => ticks++));

        _loop.RunFrames(3);

        Assert.True(failing.IsDone);
        // One tick at the start and three from the frames: the neighbour lost none to the throwing
        // condition.
        Assert.Equal(4, ticks);
        Assert.True(log.Has(LogLevel.Error, "failed"));

        static IEnumerator Failing()
        {
            yield return new WaitUntil(() => throw new InvalidOperationException("broken wait"));
        }
    }

    [Fact]
    public void RoutineThatStopsItself_RunsNoNestedSteps()
    {
        bool nestedRan = false;
        var routine = _host.StartRoutine(Steps());

        _loop.RunFrames(2);

        Assert.True(routine.IsDone);
        Assert.False(nestedRan);

        IEnumerator Steps()
        {
            // Runs inside StartRoutine, before the caller has its handle. The iterator still goes
            // on to its next yield, and the nested iterator handed over there must not be started.
            _host.StopAllRoutines();
            yield return Nested();
        }

        IEnumerator Nested()
        {
            nestedRan = true;
            yield return null;
        }
    }

    private static IEnumerator Counter(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }

    private static IEnumerator Wait(double seconds, Action done)
    {
        yield return new WaitForSeconds(seconds);
        done();
    }

    private static IEnumerator WaitFor(Routine other, Action done)
    {
        yield return other;
        done();
    }

    private sealed class Host : Component
    {
        /// <summary>
        /// While this is null, LateUpdate records nothing, so tests that don't care about order can
        /// ignore it.
        /// </summary>
        public List<string>? Journal { get; set; }

        protected override void LateUpdate() => Journal?.Add($"late@{Time.FrameCount}");
    }
}
