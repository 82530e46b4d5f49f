/*
 * Checks that SerialQueue runs its items one at a time and in the order they were queued, also
 * when an item throws or awaits. The items record what they see in shared locals, which the tests
 * read once the returned tasks have finished.
 */
using Zentrova.Server.Rooms;

namespace Zentrova.Server.Tests.Server;

public class SerialQueueTests
{
    [Fact]
    public async Task Work_from_many_threads_runs_one_at_a_time_in_queue_order()
    {
        var queue = new SerialQueue();
        // Counts the items inside their body at this moment; an item that raises it above 1 has
        // met another one running.
        var running = 0;
        var overlaps = 0;
        var order = new List<int>();

        var tasks = new List<Task<int>>();
        for (var i = 0; i < 500; i++)
        {
            // A for loop has one variable for all its rounds, so without this copy the items could
            // record a later value of i.
            var n = i;
            tasks.Add(queue.Enqueue(() =>
            {
                if (Interlocked.Increment(ref running) > 1)
                {
                    Interlocked.Increment(ref overlaps);
                }
                // The list has no lock of its own and depends on the queue to keep items apart.
                order.Add(n);
                Interlocked.Decrement(ref running);
                return n;
            }));
        }
        await Task.WhenAll(tasks);

        Assert.Equal(0, overlaps);
        Assert.Equal(Enumerable.Range(0, 500), order);
    }

    [Fact]
    public async Task A_failing_item_does_not_stop_the_items_after_it()
    {
        var queue = new SerialQueue();
        var failing = queue.Enqueue<int>(() => throw new InvalidOperationException("boom"));
        var next = queue.Enqueue(() => 42);

        // The exception reaches whoever awaits the failing item's task, and the queue carries on
        // with the next item.
        await Assert.ThrowsAsync<InvalidOperationException>(() => failing);
        Assert.Equal(42, await next);
    }

    [Fact]
    public async Task Asynchronous_item_keeps_the_queue_across_its_awaits()
    {
        var queue = new SerialQueue();
        // Holds the first item at its await until the test opens it.
        var gate = new TaskCompletionSource();
        var log = new List<string>();

        var first = queue.EnqueueAsync(async () =>
        {
            log.Add("first starts");
            await gate.Task;
            log.Add("first ends");
            return 1;
        });
        var second = queue.Enqueue(() =>
        {
            log.Add("second");
            return 2;
        });
        // The gate opens only after the second item is queued. If an await gave up the queue,
        // "second" could land between the two lines of the first item.
        gate.SetResult();
        await Task.WhenAll(first, second);

        Assert.Equal(["first starts", "first ends", "second"], log);
    }
}
