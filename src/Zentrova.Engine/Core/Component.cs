using System.Collections;

namespace Zentrova.Engine;

/// <summary>
/// A behaviour attached to a <see cref="GameObject"/>. Its lifecycle is an explicit state machine:
/// created → awake → enabled ⇄ disabled → destroyed, with Start once before the first Update.
/// Each hook runs once per real transition.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;
    private bool _enabled = true;
    private bool _awake;
    private bool _active;
    private bool _started;
    private List<Coroutine>? _coroutines;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached");
    public RectTransform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public bool IsDestroyed { get; private set; }
    public bool IsAlive => !IsDestroyed && _gameObject is { IsDestroyed: false };

    /// <summary>Enabled and on an active object: receives Update.</summary>
    public bool IsActiveAndEnabled => _active;
    internal bool Started => _started;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed) return;
            _enabled = value;
            if (value) { if (GameObject.ActiveInHierarchy) Activate(); }
            else Deactivate();
        }
    }

    internal void Bind(GameObject gameObject) => _gameObject = gameObject;

    internal void Activate()
    {
        if (IsDestroyed) return;
        if (!_awake)
        {
            _awake = true;
            Guard(Awake, nameof(Awake));
            if (IsDestroyed || !GameObject.ActiveInHierarchy) return;
        }
        if (_active || !_enabled) return;
        _active = true;
        World.Register(this);
        Guard(OnEnable, nameof(OnEnable));
    }

    internal void Deactivate()
    {
        if (!_active) return;
        _active = false;
        World.Unregister(this);
        StopAllCoroutines();
        Guard(OnDisable, nameof(OnDisable));
    }

    internal void DestroySelf()
    {
        if (IsDestroyed) return;
        Deactivate();
        IsDestroyed = true;
        if (_awake) Guard(OnDestroy, nameof(OnDestroy));
        _gameObject?.RemoveComponent(this);
    }

    internal void RunStart()
    {
        if (_started) return;
        _started = true;
        Guard(Start, nameof(Start));
    }

    // Called directly rather than through Guard: a delegate made of Update each frame would allocate.
    internal void RunUpdate()
    {
        try { Update(); }
        catch (Exception e) { ReportHookFailure(nameof(Update), e); }
    }

    private void Guard(Action hook, string name)
    {
        // One faulty screen must not stop the frame for the rest of the game.
        try { hook(); }
        catch (Exception e) { ReportHookFailure(name, e); }
    }

    private void ReportHookFailure(string name, Exception e) => Log.Error($"{GetType().Name}.{name} on '{_gameObject?.Name}': {e}");

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    // ---- timed sequences ----

    /// <summary>Starts a timed sequence owned by this component; it stops when the component is disabled.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        var coroutine = new Coroutine(this, routine);
        if (!_active)
        {
            Log.Warning($"Coroutine not started: {GetType().Name} on '{_gameObject?.Name}' is inactive");
            coroutine.Stop();
            return coroutine;
        }
        (_coroutines ??= new List<Coroutine>()).Add(coroutine);
        World.Coroutines.Add(coroutine);
        coroutine.Step(); // runs to its first yield at once
        return coroutine;
    }

    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine == null) return;
        coroutine.Stop();
        _coroutines?.Remove(coroutine);
    }

    public void StopAllCoroutines()
    {
        if (_coroutines == null) return;
        foreach (var c in _coroutines) c.Stop();
        _coroutines.Clear();
    }

    internal void ForgetCoroutine(Coroutine coroutine) => _coroutines?.Remove(coroutine);

    // ---- lookups in the style every screen uses ----

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public static T? FindObjectOfType<T>() where T : class => World.FindObjectOfType(typeof(T)) as T;
    public static Component? FindObjectOfType(Type type) => World.FindObjectOfType(type);

    public override string ToString() => $"{GetType().Name} ({_gameObject?.Name})";
}
