namespace Zentrova.Engine;

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    internal Scene(string name) => Name = name;

    public string Name { get; }
    internal List<GameObject> Roots { get; } = new();
    public IReadOnlyList<GameObject> RootObjects => Roots;
    public bool IsLoaded { get; internal set; } = true;
}

/// <summary>An asynchronous scene load: progress from 0 to 1, done once the new scene is in place.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>While false the load waits at 0.9 without replacing the current scene.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    public event Action<SceneLoadOperation>? Completed;
    internal void RaiseCompleted()
    {
        // A listener's fault must not take the frame loop down with it.
        try { Completed?.Invoke(this); }
        catch (Exception e) { Log.Error($"A listener of the load of '{SceneName}' failed: {e}"); }
    }
}

/// <summary>Scenes registered by name and built in code.</summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action> Builders = new(StringComparer.Ordinal);
    private static SceneLoadOperation? _pending;
    private static int _pendingFrames;
    // Loads a newer request replaced; whoever waits on them is released when the newer scene is in place.
    private static readonly List<SceneLoadOperation> Superseded = new();

    /// <summary>Frames a load takes before the new scene is built; the progress moves with them.</summary>
    public static int LoadFrames { get; set; } = 4;

    public static Scene ActiveScene => World.ActiveScene;
    public static SceneLoadOperation? PendingLoad => _pending;

    /// <summary>Raised on the main thread once a newly loaded scene has been built.</summary>
    public static event Action<Scene>? SceneLoaded;

    public static void Register(string name, Action build) => Builders[name] = build;
    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    /// <summary>Replaces the current scene at once.</summary>
    public static void LoadScene(string name)
    {
        var op = new SceneLoadOperation(name);
        Activate(op);
    }

    /// <summary>Starts loading a scene over the next frames; the current scene stays until it is ready.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        if (!Builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' is not registered");
            op.Progress = 1;
            op.IsDone = true;
            return op;
        }
        if (_pending != null) Superseded.Add(_pending);
        _pending = op;
        _pendingFrames = 0;
        return op;
    }

    internal static void Step()
    {
        var op = _pending;
        if (op == null) return;
        _pendingFrames++;
        op.Progress = Math.Min(0.9f, 0.9f * _pendingFrames / Math.Max(1, LoadFrames));
        if (_pendingFrames < LoadFrames || !op.AllowSceneActivation) return;
        _pending = null;
        Activate(op);
    }

    private static void Activate(SceneLoadOperation op)
    {
        if (!Builders.TryGetValue(op.SceneName, out var build))
        {
            Log.Error($"Scene '{op.SceneName}' is not registered");
            op.Progress = 1;
            op.IsDone = true;
            return;
        }
        World.ReplaceActiveScene(op.SceneName);
        try { build(); }
        catch (Exception e) { Log.Error($"Building scene '{op.SceneName}' failed: {e}"); }
        op.Progress = 1;
        op.IsDone = true;
        try { SceneLoaded?.Invoke(World.ActiveScene); }
        catch (Exception e) { Log.Error($"A listener of scene '{op.SceneName}' failed: {e}"); }
        op.RaiseCompleted();
        if (Superseded.Count == 0) return;
        var replaced = Superseded.ToArray();
        Superseded.Clear();
        foreach (var old in replaced)
        {
            old.Progress = 1;
            old.IsDone = true;
            old.RaiseCompleted();
        }
    }

    internal static void Reset()
    {
        Builders.Clear();
        _pending = null;
        Superseded.Clear();
        SceneLoaded = null;
    }
}
