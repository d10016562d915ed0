/*
 * Checks the queue of actions that Dispatcher keeps under Guid keys. Dispatch adds an action
 * unless its ID is already waiting, ClearDispatch removes one, and Process or ProcessOneCommand
 * runs them on the calling thread in the order of posting. The tests record what ran in a list and
 * compare its order. Several of them post from inside a running action or from other threads,
 * because the two processing methods treat the lock differently.
 */
using ORC.Threading;

namespace Bumbalo.Framework.Tests.threading;

public class DispatcherTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the queue and the record start
    /// empty.
    /// </summary>
    private readonly Dispatcher itsDispatcher = new();
    private readonly List<string> itsRun = new();

    private void Post(int theId, string theName) =>
        itsDispatcher.Dispatch(Id(theId), () => itsRun.Add(theName));

    /// <summary>
    /// The same number yields an equal Guid, which is what lets two posts collide on purpose.
    /// </summary>
    private static Guid Id(int theId) => new(theId, 0, 0, new byte[8]);

    [Fact]
    public void Dispatch_SameIdTwice_KeepsOnlyFirstAction()
    {
        Post(1, "A");
        Post(1, "B");
        itsDispatcher.Process();
        Assert.Equal(new[] { "A" }, itsRun);
    }

    [Fact]
    public void Dispatch_SameIdAfterItRan_IsQueuedAgain()
    {
        Post(1, "A");
        itsDispatcher.Process();
        // An ID blocks further posts only while it is queued; once its action has run, it is free
        // again.
        Post(1, "B");
        itsDispatcher.Process();
        Assert.Equal(new[] { "A", "B" }, itsRun);
    }

    [Fact]
    public void ClearDispatch_RemovesQueuedId_AndIgnoresUnknownId()
    {
        Post(1, "A");
        Post(2, "B");
        Post(3, "C");
        itsDispatcher.ClearDispatch(Id(2));
        itsDispatcher.ClearDispatch(Id(99));
        itsDispatcher.Process();
        Assert.Equal(new[] { "A", "C" }, itsRun);
    }

    [Fact]
    public void ProcessOneCommand_WithThreeQueued_RunsFirstTwoAndLeavesThird()
    {
        Post(1, "A");
        Post(2, "B");
        Post(3, "C");
        // Despite its name, one call runs up to two actions, and the third stays queued for the
        // next call.
        itsDispatcher.ProcessOneCommand();
        Assert.Equal(new[] { "A", "B" }, itsRun);

        itsDispatcher.Process();
        Assert.Equal(new[] { "A", "B", "C" }, itsRun);
    }

    [Fact]
    public async Task ProcessOneCommand_ActionThatPostsAgain_DoesNotDeadlock()
    {
        itsDispatcher.Dispatch(Id(1), () =>
        {
            itsRun.Add("A");
            Post(2, "B");
        });
        // Run on a pool thread with a time limit, so that a deadlock shows up as a failed test and
        // does not block the run.
        await Task.Run(itsDispatcher.ProcessOneCommand).WaitAsync(TimeSpan.FromSeconds(10));
        // The action posted under the lock is the second one of the same call.
        Assert.Equal(new[] { "A", "B" }, itsRun);
    }

    [Fact]
    public void Process_RunsEachActionOutsideTheLock()
    {
        bool aPostedMeanwhile = false;
        itsDispatcher.Dispatch(Id(1), () =>
        {
            // Posting from another thread needs the lock; it would wait for this action if Process held it.
            aPostedMeanwhile = Task.Run(() => Post(2, "B")).Wait(TimeSpan.FromSeconds(10));
        });
        itsDispatcher.Process();
        Assert.True(aPostedMeanwhile, "another thread could not post while an action ran");
        Assert.Equal(new[] { "B" }, itsRun);
    }

    [Fact]
    public void Process_RunsActionsPostedWhileRunning_OnTheCallingThread()
    {
        var aThreads = new List<int>();
        itsDispatcher.Dispatch(Id(1), () =>
        {
            aThreads.Add(Environment.CurrentManagedThreadId);
            itsDispatcher.Dispatch(Id(2), () => aThreads.Add(Environment.CurrentManagedThreadId));
        });
        itsDispatcher.Process();
        int aMe = Environment.CurrentManagedThreadId;
        // Both entries must be the caller's thread: the action posted during the run is executed
        // by the same Process call.
        Assert.Equal(new[] { aMe, aMe }, aThreads);
    }

    [Fact]
    public async Task Process_ActionsPostedFromOtherThreads_AllRunOnce()
    {
        const int ThreadCount = 4, PerThread = 250;
        int aCount = 0;
        var aPosters = Enumerable.Range(0, ThreadCount).Select(t => Task.Run(() =>
        {
            for (int i = 0; i < PerThread; i++)
            {
                // A new Guid per post keeps the duplicate check from dropping any, so 4 * 250 =
                // 1000 actions are due. The plain increment is enough, because the actions run one
                // after another on the thread that calls Process.
                itsDispatcher.Dispatch(Guid.NewGuid(), () => aCount++);
            }
        })).ToArray();
        await Task.WhenAll(aPosters).WaitAsync(TimeSpan.FromSeconds(10));
        itsDispatcher.Process();
        Assert.Equal(ThreadCount * PerThread, aCount);
    }
}
