/*
 * Checks that state kept through StateScope is separate between scopes, shared by the threads and
 * tasks of one scope, and the process's own outside them. The helpers run an action on a fresh
 * thread and join it, so values it stores in captured locals can be read afterwards. Log listeners
 * are tested against the same boundaries.
 */
using Bumbalo.Engine.Platform;

namespace Bumbalo.Engine.Tests.Desktop;

public sealed class StateScopeTests
{
    private sealed class Table
    {
        public readonly List<string> Entries = new();
    }

    /// <summary>
    /// Outside every scope StateScope.Of must hand back this very instance; inside one it hands
    /// back a table made by the factory.
    /// </summary>
    private static readonly Table Shared = new();

    private static Table Now => StateScope.Of(Shared, static () => new Table());

    /// <summary>Runs the action on a thread of its own that carries no scope, as a thread the sound
    /// library starts does, and waits for it.</summary>
    private static void OutsideEveryScope(Action action)
    {
        // A thread takes the flow it is started in.
        var thread = new Thread(() => action());
        // The flow is captured by Start, so suppression has to surround that call; the using then
        // restores it for the test's own thread. An exception in the action would go unhandled on
        // the new thread, which is why assertions wait until after the join.
        using (ExecutionContext.SuppressFlow()) thread.Start();
        thread.Join();
    }

    private static void InANewScope(Action action)
    {
        // Starting without a flow keeps the test's own scope out, so what the action sees comes
        // from this Enter alone.
        OutsideEveryScope(() =>
        {
            StateScope.Enter();
            action();
        });
    }

    [Fact]
    public void EveryTestCase_RunsInAScopeOfItsOwn()
    {
        Assert.NotNull(StateScope.Current);
        Assert.NotSame(Shared, Now);
    }

    [Fact]
    public void AScope_HasItsOwnCopy_ThatThreadsAndTasksItStartsShare_AndTheProcessKeepsItsOwn()
    {
        Table? first = null, started = null, task = null, second = null, outside = null;
        InANewScope(() =>
        {
            first = Now;
            first.Entries.Add("first");
            // Here the flow is not suppressed, so the thread, like the task below, inherits the
            // scope and must see the same table.
            var thread = new Thread(() => started = Now);
            thread.Start();
            thread.Join();
            var running = Task.Run(() => task = Now);
            running.Wait();
        });
        InANewScope(() => second = Now);
        OutsideEveryScope(() => outside = Now);

        Assert.Same(first, started);
        Assert.Same(first, task);
        Assert.NotSame(first, second);
        Assert.Empty(second!.Entries);
        Assert.Same(Shared, outside);
        Assert.DoesNotContain("first", Shared.Entries);
    }

    [Fact]
    public void EnteringAgain_StartsFromFreshCopies()
    {
        Table? before = null, after = null;
        InANewScope(() =>
        {
            before = Now;
            StateScope.Enter();
            after = Now;
        });
        Assert.NotSame(before, after);
    }

    [Fact]
    public void ALogListener_HearsItsOwnScope_AndWhatComesFromOutsideEveryScope_ButNotAnotherScope()
    {
        // The random tag picks out this test's messages from whatever else is logged meanwhile.
        string tag = Guid.NewGuid().ToString("N");
        var heard = new List<string>();
        Action<LogLevel, string> listener = (_, message) =>
        {
            if (message.StartsWith(tag, StringComparison.Ordinal)) lock (heard) heard.Add(message[tag.Length..]);
        };
        InANewScope(() =>
        {
            Log.WriteToStandardError = false;
            Log.AddListener(listener);
            Log.Info(tag + " own");
        });
        InANewScope(() =>
        {
            Log.WriteToStandardError = false;
            Log.Info(tag + " other scope");
        });
        OutsideEveryScope(() =>
        {
            // This runs outside every scope, so the old value is put back for whoever logs there
            // next.
            bool wrote = Log.WriteToStandardError;
            Log.WriteToStandardError = false;
            Log.Info(tag + " outside");
            Log.WriteToStandardError = wrote;
        });
        Log.RemoveListener(listener);
        Log.Info(tag + " after removal");

        Assert.Equal([" own", " outside"], heard);
    }
}
