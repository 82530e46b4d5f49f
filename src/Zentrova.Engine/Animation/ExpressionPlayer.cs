namespace Zentrova.Engine.Animation;

/// <summary>
/// Plays named animations once on numbered tracks, like a character's face: a new animation on a track
/// replaces the one playing there. The screen registers what each name does.
/// </summary>
public sealed class ExpressionPlayer : Component
{
    private readonly Dictionary<string, Func<Tween>> _animations = new(StringComparer.Ordinal);
    private readonly Dictionary<int, (string Name, Tween Tween)> _tracks = new();
    private readonly List<int> _done = new();
    private readonly List<KeyValuePair<int, (string Name, Tween Tween)>> _stepping = new();
    private readonly List<string> _history = new();

    /// <summary>Every animation asked for, in order.</summary>
    public IReadOnlyList<string> History => _history;

    public void Register(string name, Func<Tween> animation) => _animations[name] = animation;

    /// <summary>The name last started on a track, or null when the track is empty.</summary>
    public string? Current(int track = 0) => _tracks.TryGetValue(track, out var t) ? t.Name : null;

    public bool IsPlaying(int track = 0) => _tracks.ContainsKey(track);

    /// <summary>Plays a named animation once on a track; an unknown name is logged and leaves the track as it is.</summary>
    public void SetAnimation(int track, string name)
    {
        _history.Add(name);
        if (!_animations.TryGetValue(name, out var make))
        {
            Log.Warning($"No animation '{name}' on '{Name}'");
            return;
        }
        try { _tracks[track] = (name, make()); }
        catch (Exception e) { Log.Error($"Animation '{name}' on '{Name}' failed: {e.Message}"); }
    }

    protected override void Update()
    {
        if (_tracks.Count == 0) return;
        float dt = Time.DeltaTime;
        _done.Clear();
        _stepping.Clear();
        foreach (var pair in _tracks) _stepping.Add(pair);
        // A finishing animation may start the next one, so step a copy.
        foreach (var (track, playing) in _stepping)
            if (!playing.Tween.Step(dt)) _done.Add(track);
        foreach (var track in _done)
            if (_tracks.TryGetValue(track, out var t) && t.Tween.IsFinished) _tracks.Remove(track);
    }
}
