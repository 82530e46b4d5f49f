namespace Zentrova.Game;

/// <summary>A first-in first-out queue of deferred calls that any thread may push to.</summary>
public sealed class Execution_Queue
{
    private readonly Queue<Execution_Action> _actionQueue = new();
    private readonly Lock _lock = new();

    /// <summary>One deferred call: an action and the argument it will get.</summary>
    public sealed class Execution_Action
    {
        public Execution_Action(Action<object?>? action, object? parameter)
        {
            Action = action;
            Parameter = parameter;
        }

        public Action<object?>? Action { get; }
        public object? Parameter { get; }
    }

    public int Count
    {
        get { lock (_lock) return _actionQueue.Count; }
    }

    public void Push(Action<object?>? action, object? parameter)
    {
        var entry = new Execution_Action(action, parameter);
        lock (_lock) _actionQueue.Enqueue(entry);
    }

    /// <summary>The oldest entry, or null when the queue is empty.</summary>
    public Execution_Action? Pop()
    {
        lock (_lock) return _actionQueue.TryDequeue(out var entry) ? entry : null;
    }

    public void Clear()
    {
        lock (_lock) _actionQueue.Clear();
    }
}

/// <summary>A first-in first-out queue of parameterless calls that any thread may push to.</summary>
public sealed class ActionQueue
{
    private readonly Queue<Action> _actions = new();
    private readonly Lock _lock = new();

    public int Count
    {
        get { lock (_lock) return _actions.Count; }
    }

    public void Push(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_lock) _actions.Enqueue(action);
    }

    public bool TryPop(out Action action)
    {
        lock (_lock) return _actions.TryDequeue(out action!);
    }

    public void Clear()
    {
        lock (_lock) _actions.Clear();
    }
}
