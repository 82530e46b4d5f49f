namespace Zentrova.Engine;

/// <summary>The live objects of the process: the active scene, the scene of survivors, and the frame's lists.</summary>
internal static class World
{
    private static readonly List<Component> Active = new();
    private static readonly List<Component> FrameSnapshot = new();
    internal static readonly List<Coroutine> Coroutines = new();
    private static readonly List<Coroutine> CoroutineSnapshot = new();

    internal static Scene ActiveScene { get; private set; } = new("");
    internal static Scene PersistentScene { get; private set; } = new("DontDestroyOnLoad");

    internal static void AttachRoot(GameObject root, Scene scene)
    {
        root.RootScene = scene;
        scene.Roots.Add(root);
    }

    internal static void DetachRoot(GameObject root)
    {
        root.RootScene?.Roots.Remove(root);
        root.RootScene = null;
    }

    internal static void MoveRoot(GameObject root, Scene scene)
    {
        if (root.RootScene == scene) return;
        root.RootScene?.Roots.Remove(root);
        root.RootScene = scene;
        scene.Roots.Add(root);
    }

    internal static void ReplaceActiveScene(string name)
    {
        var old = ActiveScene;
        foreach (var root in old.Roots.ToArray()) GameObject.Destroy(root);
        old.IsLoaded = false;
        ActiveScene = new Scene(name);
    }

    internal static void Register(Component c) => Active.Add(c);
    internal static void Unregister(Component c) => Active.Remove(c);

    internal static IEnumerable<Scene> LoadedScenes
    {
        get { yield return PersistentScene; yield return ActiveScene; }
    }

    internal static Component? FindObjectOfType(Type type)
    {
        foreach (var c in Active)
            if (type.IsInstanceOfType(c) && c.IsAlive) return c;
        return null;
    }

    internal static List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in Active) if (c is T t && c.IsAlive) list.Add(t);
        return list;
    }

    /// <summary>Start and Update of every active component, then the timed sequences.</summary>
    internal static void UpdateComponents()
    {
        FrameSnapshot.Clear();
        FrameSnapshot.AddRange(Active);
        foreach (var c in FrameSnapshot)
            if (c.IsActiveAndEnabled && !c.Started) c.RunStart();
        foreach (var c in FrameSnapshot)
        {
            if (!c.IsActiveAndEnabled) continue;
            // Switched off and on again by an earlier component this frame: it missed the Start pass.
            if (!c.Started) c.RunStart();
            if (c.IsActiveAndEnabled) c.RunUpdate();
        }

        CoroutineSnapshot.Clear();
        CoroutineSnapshot.AddRange(Coroutines);
        // A sequence started earlier in this frame already ran to its first yield.
        foreach (var co in CoroutineSnapshot)
            if (co.LastStepFrame != Time.FrameCount) co.Step();
        Coroutines.RemoveAll(static co => !co.IsRunning);
    }

    internal static void Reset()
    {
        // A component that goes away may make another object on its way out (a singleton asked for while
        // unsubscribing); such late arrivals must not outlive the world they were made in.
        for (int pass = 0; pass < 8 && (PersistentScene.Roots.Count > 0 || ActiveScene.Roots.Count > 0); pass++)
        {
            foreach (var root in PersistentScene.Roots.ToArray()) GameObject.Destroy(root);
            foreach (var root in ActiveScene.Roots.ToArray()) GameObject.Destroy(root);
        }
        Active.Clear();
        Coroutines.Clear();
        ActiveScene = new Scene("");
        PersistentScene = new Scene("DontDestroyOnLoad");
    }
}
