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

    /// <summary>
    /// The scene belongs to the main thread: a lookup from inside a library callback races the frame, and is
    /// written to the log so the caller's fault shows.
    /// </summary>
    public static Component? FindObjectOfType(Type type)
    {
        if (Comm.IsInLibraryCallback)
            Utilities.Text.DebugMessage("error", $"Object_Mapper > FindObjectOfType > {type.Name} looked up inside a library callback");
        if (TypeDictionary.TryGetValue(type, out var cached) && cached.IsAlive) return cached;

        var found = Component.FindObjectOfType(type);
        if (found != null) TypeDictionary[type] = found;
        return found;
    }
}
