using Zentrova.Engine.UI;

namespace Zentrova.Engine;

/// <summary>
/// Pictures, sounds and fonts by path. A file under the assets folder wins; otherwise a picture or sound
/// that code registered for the path; otherwise a quiet stand-in and a warning in the log.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, Sprite> Sprites = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<Sprite>> SpriteMakers = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, AudioClip?> Clips = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<AudioClip>> ClipMakers = new(StringComparer.Ordinal);

    public static string AssetRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    public static void RegisterSprite(string path, Func<Sprite> make) { SpriteMakers[path] = make; Sprites.Remove(path); }
    public static void RegisterClip(string path, Func<AudioClip> make) { ClipMakers[path] = make; Clips.Remove(path); }

    /// <summary>The full path of a file under the assets folder, or null when there is none.</summary>
    public static string? FindFile(string path, params string[] extensions)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Contains("..", StringComparison.Ordinal)) return null;
        // With the separator, a sibling folder whose name merely starts like the root is not inside it.
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(AssetRoot)) + Path.DirectorySeparatorChar;
        foreach (var ext in extensions.Length == 0 ? [""] : extensions)
        {
            var full = Path.GetFullPath(Path.Combine(root, path + ext));
            if (full.StartsWith(root, StringComparison.Ordinal) && File.Exists(full)) return full;
        }
        return null;
    }

    public static Sprite LoadSprite(string path)
    {
        path ??= "";
        if (Sprites.TryGetValue(path, out var cached)) return cached;
        Sprite? sprite = null;
        var file = FindFile(path, ".png");
        if (file != null && EngineHost.Current?.Backend.Textures.Load(file) is { } tex) sprite = Sprite.FromTexture(path, tex);
        if (sprite == null && SpriteMakers.TryGetValue(path, out var make))
        {
            try { sprite = make(); }
            catch (Exception e) { Log.Error($"Picture '{path}' could not be drawn: {e.Message}"); }
        }
        if (sprite == null)
        {
            Log.Warning($"Picture '{path}' was not found");
            sprite = Sprite.Fallback(path);
        }
        Sprites[path] = sprite;
        return sprite;
    }

    /// <summary>The clip for a path, or null (with a warning) when there is none.</summary>
    public static AudioClip? LoadClip(string path)
    {
        path ??= "";
        if (Clips.TryGetValue(path, out var cached)) return cached;
        AudioClip? clip = null;
        var file = FindFile(path, ".wav", ".ogg");
        if (file != null && EngineHost.Current?.Backend.Audio.Load(file) is { } data) clip = new AudioClip(path, data);
        if (clip == null && ClipMakers.TryGetValue(path, out var make))
        {
            try { clip = make(); }
            catch (Exception e) { Log.Error($"Sound '{path}' could not be made: {e.Message}"); }
        }
        if (clip == null) Log.Warning($"Sound '{path}' was not found");
        Clips[path] = clip;
        return clip;
    }

    /// <summary>Raised after <see cref="UnloadUnusedAssets"/> let go of what nothing uses.</summary>
    public static event Action? UnusedAssetsUnloaded;

    /// <summary>
    /// Lets go of what is kept but not in use: the stand-ins of pictures that were missing and the failed
    /// look-ups of sounds, so a file or download that arrived since is found on the next load. Pictures
    /// and sounds in use stay cached.
    /// </summary>
    public static void UnloadUnusedAssets()
    {
        foreach (var path in Sprites.Where(p => p.Value.IsFallback).Select(p => p.Key).ToList()) Sprites.Remove(path);
        foreach (var path in Clips.Where(p => p.Value == null).Select(p => p.Key).ToList()) Clips.Remove(path);
        UnusedAssetsUnloaded?.Invoke();
    }

    internal static void Reset()
    {
        Sprites.Clear();
        Clips.Clear();
    }
}
