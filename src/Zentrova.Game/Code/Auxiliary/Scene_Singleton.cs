using Zentrova.Engine;

namespace Zentrova.Game;

/// <summary>
/// A screen component that exists once per process and survives scene changes. The first copy wins;
/// a copy that a later scene brings along removes itself.
/// </summary>
public abstract class Scene_Singleton<T> : Component where T : Scene_Singleton<T>, new()
{
    private static T? _instance;

    public static T Instance
    {
        get
        {
            if (_instance is { IsAlive: true }) return _instance;
            _instance = Object_Mapper.FindObjectOfType<T>();
            if (_instance != null) return _instance;

            var host = new GameObject(typeof(T).Name);
            var created = host.AddComponent<T>();
            GameObject.DontDestroyOnLoad(host);
            _instance = created;
            return created;
        }
    }

    protected override void Awake()
    {
        // The engine lists a component as found only once it is enabled, so during Awake the copy that asks
        // is not found yet: a live instance other than this one is the first copy.
        var first = _instance is { IsAlive: true } ? _instance : Object_Mapper.FindObjectOfType<T>();
        if (first != null && first != this)
        {
            _instance = first;
            GameObject.Destroy(GameObject);
            return;
        }
        _instance = (T)this;
        GameObject.DontDestroyOnLoad(GameObject);
    }
}
