/*
 * Checks that a blocking queue shared between threads delivers items in order, wakes a waiting
 * consumer, accepts null as an item and tolerates calls after Dispose. The tests about waking run
 * Dequeue on a background thread and wait for it only up to Timeout, so a lost signal fails the
 * test instead of hanging it. The stress test gives each producer its own number range, from which
 * the consumer works out who sent an item and at which position.
 */
using System.Collections.Concurrent;
using ORC.Threading;

namespace Bumbalo.Framework.Tests.threading;

public class ProducerConsumerQueueTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    private static Task<T> DequeueOnThread<T>(ProducerConsumerQueue<T> theQueue)
    {
        // Without this option SetResult could run the rest of the awaiting test on the dequeuing
        // thread.
        var aResult = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        // As a background thread it does not keep the test process alive if Dequeue never returns.
        var aThread = new Thread(() => aResult.SetResult(theQueue.Dequeue())) { IsBackground = true };
        aThread.Start();
        return aResult.Task;
    }

    [Fact]
    public async Task Dequeue_Blocked_WakesWhenAnotherThreadEnqueues()
    {
        var aQueue = new ProducerConsumerQueue<string>();
        Task<string> aTaken = DequeueOnThread(aQueue);
        // The pause gives the thread time to reach Dequeue, so the item below meets a consumer
        // that is already waiting.
        await Task.Delay(100);
        Assert.False(aTaken.IsCompleted, "Dequeue returned from an empty queue");

        aQueue.Enqueue("x");
        Assert.Equal("x", await aTaken.WaitAsync(Timeout));
    }

    [Fact]
    public async Task Dequeue_TwoItemsEnqueuedBeforeWaking_DeliversBothInOrder()
    {
        var aQueue = new ProducerConsumerQueue<int>();
        aQueue.Enqueue(1);
        aQueue.Enqueue(2);
        // The two signals collapsed into one; the second item must still come out.
        Assert.Equal(1, await DequeueOnThread(aQueue).WaitAsync(Timeout));
        Assert.Equal(2, await DequeueOnThread(aQueue).WaitAsync(Timeout));
    }

    [Fact]
    public void Dequeue_NullItem_IsReturnedLikeAnyOther()
    {
        var aQueue = new ProducerConsumerQueue<string?>();
        aQueue.Enqueue(null);
        aQueue.Enqueue("after");
        Assert.Null(aQueue.Dequeue());
        Assert.Equal("after", aQueue.Dequeue());
    }

    [Fact]
    public void ToArray_IsHeadFirstSnapshot_AndClearEmpties()
    {
        var aQueue = new ProducerConsumerQueue<int>();
        aQueue.Enqueue(1);
        aQueue.Enqueue(2);
        aQueue.Enqueue(3);
        int[] aSnapshot = aQueue.ToArray();
        // Added after the copy was taken: the array must still hold three items, which shows it is
        // detached from the queue.
        aQueue.Enqueue(4);
        Assert.Equal(new[] { 1, 2, 3 }, aSnapshot);

        aQueue.Clear();
        Assert.Empty(aQueue.ToArray());
    }

    [Fact]
    public void ManyProducers_OneConsumer_EveryItemDeliveredExactlyOnce()
    {
        const int ProducerCount = 8, PerProducer = 2000;
        var aQueue = new ProducerConsumerQueue<int?>();
        var aSeen = new ConcurrentDictionary<int, int>();
        var aLastPerProducer = new int[ProducerCount];
        // Sequence numbers start at 0, so -1 lets the first item of a producer pass the "greater
        // than the last" test.
        Array.Fill(aLastPerProducer, -1);
        bool aOrderKept = true;

        // The consumer stops at the null end marker, which comes after every producer is done.
        var aConsumer = new Thread(() =>
        {
            while (aQueue.Dequeue() is int aItem)
            {
                aSeen.AddOrUpdate(aItem, 1, (_, n) => n + 1);
                // Undoes the numbering used by the producers: item 4003 gives producer 2 (4003 /
                // 2000) and sequence 3 (4003 % 2000).
                int aProducer = aItem / PerProducer, aSeq = aItem % PerProducer;
                aOrderKept &= aSeq > aLastPerProducer[aProducer];
                aLastPerProducer[aProducer] = aSeq;
            }
        }) { IsBackground = true };
        aConsumer.Start();

        var aProducers = Enumerable.Range(0, ProducerCount).Select(p => new Thread(() =>
        {
            for (int i = 0; i < PerProducer; i++)
            {
                aQueue.Enqueue(p * PerProducer + i);
            }
        })).ToList();
        aProducers.ForEach(t => t.Start());
        Assert.All(aProducers, t => Assert.True(t.Join(Timeout), "producer hung"));
        aQueue.Enqueue(null);

        // Join also makes the consumer's writes visible here, so the plain aOrderKept can be read
        // without a lock.
        Assert.True(aConsumer.Join(Timeout), "consumer did not finish");
        Assert.Equal(ProducerCount * PerProducer, aSeen.Count);
        Assert.All(aSeen.Values, n => Assert.Equal(1, n));
        Assert.True(aOrderKept, "items of one producer came out of order");
        Assert.Empty(aQueue.ToArray());
    }

    [Fact]
    public void Dispose_DropsWhatIsQueuedAndLaterItems_WithoutThrowing()
    {
        var aQueue = new ProducerConsumerQueue<string>();
        aQueue.Enqueue("a");

        aQueue.Dispose();
        // A producer racing with the consumer's end must not fail.
        aQueue.Enqueue("b");
        aQueue.Dispose();

        Assert.Empty(aQueue.ToArray());
    }
}
