/*
 * Ties a list of components to a node in a transform tree and turns changes of active state into
 * component lifecycle calls. A new object goes under a parent transform or becomes a root that
 * World attaches to the active scene. Active state is computed on demand, while components keep
 * their own flag, so Attach, SetActive and destruction must push Activate, Deactivate or
 * DestroySelf to them. Those calls run hooks at once, and a hook may change the tree, so the walks
 * that fire them go over array copies.
 */
namespace Zentrova.Engine;

/// <summary>
/// A node of the scene tree. Every object carries a <see cref="RectTransform"/>, because every screen
/// of the game is a canvas of widgets.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public GameObject(string name = "GameObject", RectTransform? parent = null)
    {
        Name = name;
        Transform = new RectTransform(this);
        if (parent != null) Transform.SetParent(parent);
        else World.AttachRoot(this, World.ActiveScene);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public RectTransform Transform { get; }
    public bool IsDestroyed { get; private set; }
    public bool IsAlive => !IsDestroyed;

    /// <summary>The scene this object's root belongs to.</summary>
    public Scene? Scene => Transform.Root.GameObject.RootScene;
    internal Scene? RootScene { get; set; }

    public bool ActiveSelf => _activeSelf;
    /// <summary>
    /// Walks up the parents on each read, so one inactive or destroyed ancestor makes it false. A
    /// root has no parent and falls through to the scene test: without a scene it counts as
    /// inactive.
    /// </summary>
    public bool ActiveInHierarchy => !IsDestroyed && _activeSelf && (Transform.Parent?.GameObject.ActiveInHierarchy ?? RootScene != null);

    public IReadOnlyList<Component> Components => _components;

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        var component = (Component)(Activator.CreateInstance(type) ?? throw new InvalidOperationException($"Cannot create {type}"));
        Attach(component);
        return component;
    }

    /// <summary>
    /// Bind comes before Activate, which reads the component's GameObject, and the list entry is
    /// made first so that Awake can already find the component. On an inactive object, Awake waits
    /// until PropagateActivation reaches it.
    /// </summary>
    private void Attach(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        component.Bind(this);
        _components.Add(component);
        if (ActiveInHierarchy) component.Activate();
    }

    public T? GetComponent<T>() where T : class
    {
        // The IsDestroyed test matters during OnDestroy, when DestroySelf has marked the component
        // but not yet removed it from the list.
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its whole subtree, but a disabled component on an active object
        // is still found.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(list, includeInactive);
        return list;
    }

    private void Collect<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children) child.GameObject.Collect(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        bool isActive = ActiveInHierarchy;
        // Under an inactive parent both values are false, so just the flag changes, and it counts
        // once the parent is activated.
        if (wasActive != isActive) PropagateActivation(isActive);
    }

    internal void PropagateActivation(bool active)
    {
        if (active)
        {
            // A hook may deactivate or destroy this object, so the state is checked again after
            // each component, and the remaining components and children are then left alone.
            foreach (var c in _components.ToArray()) { c.Activate(); if (!ActiveInHierarchy) return; }
            foreach (var child in Transform.Children.ToArray())
                if (child.GameObject._activeSelf) child.GameObject.PropagateActivation(true);
        }
        else
        {
            // Children go first, the reverse of activation, so a child's OnDisable runs before its
            // parent's. A child whose own flag is off was already inactive.
            foreach (var child in Transform.Children.ToArray())
                if (child.GameObject._activeSelf) child.GameObject.PropagateActivation(false);
            foreach (var c in _components.ToArray()) c.Deactivate();
        }
    }

    /// <summary>Destroys the object, its children and their components at once.</summary>
    public static void Destroy(GameObject? gameObject)
    {
        if (gameObject == null || gameObject.IsDestroyed) return;
        gameObject.DestroyImmediate();
    }

    public static void Destroy(Component? component) => component?.DestroySelf();

    private void DestroyImmediate()
    {
        foreach (var child in Transform.Children.ToArray()) child.GameObject.DestroyImmediate();
        foreach (var c in _components.ToArray()) c.DestroySelf();
        // Set after the components' OnDisable and OnDestroy and before unlinking, so those hooks
        // still see a live object with its parent.
        IsDestroyed = true;
        if (Transform.Parent != null) Transform.Parent.RemoveChild(Transform);
        else World.DetachRoot(this);
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>Keeps this object's root alive across scene changes.</summary>
    public static void DontDestroyOnLoad(GameObject gameObject)
    {
        var root = gameObject.Transform.Root.GameObject;
        World.MoveRoot(root, World.PersistentScene);
    }

    /// <summary>Builds a new object from a template, under <paramref name="parent"/> when given.</summary>
    public static GameObject Instantiate(Prefab prefab, RectTransform? parent = null) => prefab.Instantiate(parent);

    public override string ToString() => Name;
}
