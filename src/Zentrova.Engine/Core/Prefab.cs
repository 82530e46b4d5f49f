namespace Zentrova.Engine;

/// <summary>
/// A template: a named builder of an object tree. Screens keep templates and instantiate copies of them;
/// a copy is a fresh build, so no state leaks between copies.
/// </summary>
public sealed class Prefab
{
    private readonly Func<RectTransform?, GameObject> _build;
    private readonly Type[] _rootComponents;

    /// <param name="rootComponents">the component types the template's root carries, for lookups by type</param>
    public Prefab(string name, Func<RectTransform?, GameObject> build, params Type[] rootComponents)
    {
        Name = name;
        _build = build;
        _rootComponents = rootComponents;
    }

    public string Name { get; }

    public bool Has<T>() => _rootComponents.Any(t => typeof(T).IsAssignableFrom(t));

    public GameObject Instantiate(RectTransform? parent = null) => _build(parent);

    public T Instantiate<T>(RectTransform? parent = null) where T : class =>
        Instantiate(parent).GetComponent<T>() ?? throw new InvalidOperationException($"Template '{Name}' has no {typeof(T).Name}");
}
