using Zentrova.Engine;

namespace Zentrova.Game;

/// <summary>
/// Cached lookup of the one live component of a type in the loaded scenes. An entry whose object went with
/// its scene is replaced on the next lookup.
/// </summary>
public static class Object_Mapper
{
    public static readonly Dictionary<Type, Component> TypeDictionary = new();

    public static T? FindObjectOfType<T>() where T : class => (T?)(object?)FindObjectOfType(typeof(T));

    public static Component? FindObjectOfType(Type type)
    {
        if (TypeDictionary.TryGetValue(type, out var cached) && cached.IsAlive) return cached;

        var found = Component.FindObjectOfType(type);
        if (found != null) TypeDictionary[type] = found;
        return found;
    }
}
