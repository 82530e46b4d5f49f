namespace Zentrova.Server.Rooms;

/// <summary>
/// Runs work items one after another, never two at once, on the thread pool. Each room owns one,
/// so a room's state needs no locks while rooms still run in parallel.
/// </summary>
public sealed class SerialQueue
{
    private readonly object _lock = new();
    private Task _tail = Task.CompletedTask;

    public Task<T> Enqueue<T>(Func<T> work)
    {
        lock (_lock)
        {
            var next = _tail.ContinueWith(_ => work(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            _tail = next;
            return next;
        }
    }

    /// <summary>Asynchronous work keeps the queue until it completes, awaits included.</summary>
    public Task<T> EnqueueAsync<T>(Func<Task<T>> work)
    {
        lock (_lock)
        {
            var next = _tail.ContinueWith(_ => work(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
            _tail = next;
            return next;
        }
    }
}
