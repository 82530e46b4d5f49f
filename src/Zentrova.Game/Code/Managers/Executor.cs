using Zentrova.Engine;

namespace Zentrova.Game;

/// <summary>
/// The main thread's inbox. The room-server library calls back on its own threads; those callbacks only
/// queue work here, and the frame loop runs it: at most one call with a parameter and one without per frame,
/// so a burst of server events is spread over frames in arrival order.
/// </summary>
public sealed class Executor : Component
{
    public static readonly Execution_Queue ExecutionQueueParam = new();
    public static readonly ActionQueue ExecutionQueueEmpty = new();
    public static readonly Execution_Queue LoadLevelQueueParam = new();
    public static readonly ActionQueue LoadLevelQueueEmpty = new();

    private static bool _isPaused;
    // Several scenes may carry an executor; only one of them drives the queues, so they advance once per frame.
    private static Executor? _driver;

    static Executor()
    {
        HookSceneLoaded();
        Utilities.Text.RouteEngineLog();
    }

    public static bool IsPaused => _isPaused;

    public static void QueueExecution(Action<object?> action, object? parameter) => ExecutionQueueParam.Push(action, parameter);

    public static void QueueExecution(Action action) => ExecutionQueueEmpty.Push(action);

    public static void ExecuteOnLevelLoad(Action<object?> action, object? parameter) => LoadLevelQueueParam.Push(action, parameter);

    public static void ExecuteOnLevelLoad(Action action) => LoadLevelQueueEmpty.Push(action);

    /// <summary>Drops the calls still waiting, so replies meant for a screen being left never reach the next one.</summary>
    public static void Clear()
    {
        ExecutionQueueParam.Clear();
        ExecutionQueueEmpty.Clear();
    }

    public static void Pause() => _isPaused = true;

    public static void Resume() => _isPaused = false;

    /// <summary>Makes sure an executor runs in every scene, by keeping one that survives scene changes.</summary>
    public static Executor EnsureRunning()
    {
        var existing = Object_Mapper.FindObjectOfType<Executor>();
        if (existing != null) return existing;
        var host = new GameObject(nameof(Executor));
        GameObject.DontDestroyOnLoad(host);
        return host.AddComponent<Executor>();
    }

    /// <summary>One frame's work: one call with a parameter, then one without.</summary>
    public static void Step()
    {
        if (_isPaused) return;

        var entry = ExecutionQueueParam.Pop();
        if (entry?.Action is { } action) Run(action, entry.Parameter);

        if (ExecutionQueueEmpty.TryPop(out var empty)) Run(empty);
    }

    /// <summary>Runs the calls queued for the end of a scene load, all in this frame.</summary>
    public static void RunLevelLoadQueues()
    {
        // Only what was queued before this run: a call that queues another for the next load must not loop.
        for (int n = LoadLevelQueueParam.Count; n > 0; n--)
        {
            var entry = LoadLevelQueueParam.Pop();
            if (entry == null) break;
            if (entry.Action is { } action) Run(action, entry.Parameter);
            else Utilities.Text.DebugMessage("warning", "Executor: a scene-load call without an action was dropped");
        }
        for (int n = LoadLevelQueueEmpty.Count; n > 0 && LoadLevelQueueEmpty.TryPop(out var empty); n--)
        {
            Run(empty);
        }
    }

    protected override void OnEnable() => HookSceneLoaded();

    protected override void Update()
    {
        if (_driver is { IsActiveAndEnabled: true } && _driver != this) return;
        _driver = this;
        Step();
    }

    private static void HookSceneLoaded()
    {
        // Removing first keeps exactly one subscription, and re-adds it if the engine was reset.
        SceneManager.SceneLoaded -= OnSceneLoaded;
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    private static void OnSceneLoaded(Scene scene) => RunLevelLoadQueues();

    // A failing handler must not take the rest of the frame's work, or the next frames', with it.
    private static void Run(Action<object?> action, object? parameter)
    {
        try { action(parameter); }
        catch (Exception e) { Utilities.Text.DebugMessage("error", $"Executor: {Describe(action)} failed: {e}"); }
    }

    private static void Run(Action action)
    {
        try { action(); }
        catch (Exception e) { Utilities.Text.DebugMessage("error", $"Executor: {Describe(action)} failed: {e}"); }
    }

    private static string Describe(Delegate d) => $"{d.Method.DeclaringType?.Name}.{d.Method.Name}";
}
