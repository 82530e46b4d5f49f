using Zentrova.Engine.UI;

namespace Zentrova.Engine.Animation;

public static class Ease
{
    public static float Linear(float t) => t;
    public static float OutCubic(float t) => 1 - MathF.Pow(1 - t, 3);
    public static float InOutSine(float t) => -(MathF.Cos(MathF.PI * t) - 1) / 2;
    public static float OutBack(float t)
    {
        const float c1 = 1.70158f, c3 = c1 + 1;
        return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
    }
}

/// <summary>A short animation of one value over time; stepped by its <see cref="Animator"/>.</summary>
public sealed class Tween
{
    private readonly Action<float> _apply;
    private readonly Func<float, float> _ease;
    private float _elapsed;
    private bool _begun;

    public Tween(float duration, Action<float> apply, Func<float, float>? ease = null)
    {
        Duration = Math.Max(0, duration);
        _apply = apply;
        _ease = ease ?? Ease.OutCubic;
    }

    public float Duration { get; }
    public float Delay { get; init; }
    /// <summary>Plays forward and back without end until stopped.</summary>
    public bool PingPong { get; init; }
    public Action? OnComplete { get; init; }
    /// <summary>Runs at the first step of each play, so a tween that reads where it starts from reads it afresh.</summary>
    public Action? OnStart { get; init; }
    public bool IsFinished { get; private set; }

    /// <summary>Advances by a time step; false once it has finished.</summary>
    public bool Step(float dt)
    {
        if (IsFinished) return false;
        if (!_begun)
        {
            _begun = true;
            OnStart?.Invoke();
        }
        _elapsed += dt;
        float t = _elapsed - Delay;
        if (t < 0) return true;
        if (Duration <= 0) { Finish(1); return false; }
        if (PingPong)
        {
            float phase = t / Duration % 2;
            _apply(_ease(phase <= 1 ? phase : 2 - phase));
            return true;
        }
        if (t >= Duration) { Finish(1); return false; }
        _apply(_ease(t / Duration));
        return true;
    }

    /// <summary>Plays again from the start: a screen can keep one tween per parameter instead of making one each time.</summary>
    public Tween Restart()
    {
        _elapsed = 0;
        _begun = false;
        IsFinished = false;
        return this;
    }

    /// <summary>Moves to a point of its cycle (0 to 1; a ping-pong cycle is there and back).</summary>
    public void Seek(float normalizedTime)
    {
        if (IsFinished) return;
        float cycle = Duration * (PingPong ? 2 : 1);
        _elapsed = Delay + Math.Clamp(normalizedTime, 0, 1) * cycle;
    }

    private void Finish(float value)
    {
        _apply(_ease(value));
        IsFinished = true;
        OnComplete?.Invoke();
    }

    public static Tween Alpha(CanvasGroup group, float from, float to, float duration) =>
        new(duration, t => group.Alpha = from + (to - from) * t);

    public static Tween Scale(RectTransform transform, Vector2 from, Vector2 to, float duration, Func<float, float>? ease = null) =>
        new(duration, t => transform.LocalScale = Vector2.Lerp(from, to, t), ease);

    public static Tween Move(RectTransform transform, Vector2 from, Vector2 to, float duration) =>
        new(duration, t => transform.AnchoredPosition = Vector2.Lerp(from, to, t));

    public static Tween Tint(Graphic graphic, Color from, Color to, float duration) =>
        new(duration, t => graphic.Color = Color.Lerp(from, to, t));
}

/// <summary>
/// Named triggers and booleans that start short tweens. A screen binds each name to the tween it plays;
/// setting the parameter starts it, replacing the tween that name started before.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, Func<Tween>> _triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Func<Tween>? On, Func<Tween>? Off)> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _boolValues = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Tween> _playing = new(StringComparer.Ordinal);
    private readonly List<string> _finished = new();
    private readonly List<KeyValuePair<string, Tween>> _stepping = new();
    private readonly List<string> _history = new();

    /// <summary>How many of the latest entries <see cref="History"/> keeps at least (twice as many at most): a show that loops for a whole scene must not grow it without end.</summary>
    public const int HISTORY_KEPT = 64;

    /// <summary>Every trigger set and every boolean changed, in order, at least the latest <see cref="HISTORY_KEPT"/> of them: for tests and the debug overlay.</summary>
    public IReadOnlyList<string> History => _history;

    public void BindTrigger(string name, Func<Tween> tween) => _triggers[name] = tween;
    public void BindBool(string name, Func<Tween>? whenTrue, Func<Tween>? whenFalse = null) => _bools[name] = (whenTrue, whenFalse);

    public void SetTrigger(string name)
    {
        Remember(name);
        if (_triggers.TryGetValue(name, out var make)) Play(name, make);
    }

    public void ResetTrigger(string name) => _playing.Remove(name);

    public void SetBool(string name, bool value)
    {
        // Only a real change plays; a screen may set the same value every frame. The first set always
        // counts, so a screen can put a boolean's look in place from the start.
        if (_boolValues.TryGetValue(name, out var old) && old == value) return;
        _boolValues[name] = value;
        Remember(BoolLabel(name, value));
        if (_bools.TryGetValue(name, out var pair) && (value ? pair.On : pair.Off) is { } make) Play(name, make);
        else _playing.Remove(name);
    }

    private static readonly Dictionary<string, (string True, string False)> BoolLabels = new(StringComparer.Ordinal);

    /// <summary>"name=True" or "name=False", made once per name: a boolean set every wave must not allocate.</summary>
    private static string BoolLabel(string name, bool value)
    {
        // Animators run on the main thread only.
        if (!BoolLabels.TryGetValue(name, out var labels)) BoolLabels[name] = labels = ($"{name}=True", $"{name}=False");
        return value ? labels.True : labels.False;
    }

    private void Remember(string entry)
    {
        // Half the kept entries go at once, so the list keeps its storage and trimming stays rare.
        if (_history.Count >= HISTORY_KEPT * 2) _history.RemoveRange(0, _history.Count - HISTORY_KEPT);
        _history.Add(entry);
    }

    public bool GetBool(string name) => _boolValues.TryGetValue(name, out var v) && v;

    public bool IsPlaying(string name) => _playing.ContainsKey(name);

    /// <summary>Restarts what plays now at a point of its cycle, so copies of one loop do not move in step.</summary>
    public void RestartAt(float normalizedTime)
    {
        foreach (var tween in _playing.Values) tween.Seek(normalizedTime);
    }

    private void Play(string name, Func<Tween> make)
    {
        try { _playing[name] = make(); }
        catch (Exception e) { Log.Error($"Animation '{name}' on '{Name}' failed: {e.Message}"); }
    }

    protected override void Update()
    {
        if (_playing.Count == 0) return;
        float dt = Time.DeltaTime;
        _finished.Clear();
        _stepping.Clear();
        foreach (var pair in _playing) _stepping.Add(pair);
        // A finishing tween may set another parameter, so step a copy.
        foreach (var (name, tween) in _stepping)
            if (!tween.Step(dt)) _finished.Add(name);
        foreach (var name in _finished)
            if (_playing.TryGetValue(name, out var t) && t.IsFinished) _playing.Remove(name);
    }
}
