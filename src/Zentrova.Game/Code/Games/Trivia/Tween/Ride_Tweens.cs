using Zentrova.Engine;
using Zentrova.Engine.Animation;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

/// <summary>The short animations the ride's named parameters start.</summary>
public static class Ride_Tweens
{
    /// <summary>
    /// One tween made on first use and played again from its start after that: for parameters set many times a
    /// ride, such as the roof's tiles, so a wave does not make garbage.
    /// </summary>
    public static Func<Tween> Reuse(Func<Tween> make)
    {
        Tween? tween = null;
        return () => tween = tween == null ? make() : tween.Restart();
    }

    public static Tween FadeIn(CanvasGroup group, float duration = 0.35f) =>
        new(duration, v => group.Alpha = Math.Max(group.Alpha, v)) { OnComplete = () => group.Alpha = 1 };

    public static Tween FadeOut(CanvasGroup group, float duration = 0.35f, float delay = 0)
    {
        float from = -1;
        return new Tween(duration, v =>
        {
            if (from < 0) from = group.Alpha;
            group.Alpha = from * (1 - v);
        }) { Delay = delay };
    }

    /// <summary>Fades in and grows from a smaller size, with a little overshoot.</summary>
    public static Tween PopIn(CanvasGroup group, RectTransform target, float duration = 0.4f) =>
        new(duration, v =>
        {
            group.Alpha = Math.Clamp(v * 1.6f, 0, 1);
            float s = 0.6f + 0.4f * v;
            target.LocalScale = new Vector2(s, s);
        }, Ease.OutBack);

    /// <summary>Shrinks away and fades out.</summary>
    public static Tween ZoomOut(CanvasGroup group, RectTransform target, float duration = 0.35f) =>
        new(duration, v =>
        {
            group.Alpha = 1 - v;
            float s = 1 - 0.3f * v;
            target.LocalScale = new Vector2(s, s);
        }) { OnComplete = () => target.LocalScale = Vector2.One };

    /// <summary>Shows for a while and fades away again: tooltips, bubbles, "+1".</summary>
    public static Tween Flash(CanvasGroup group, float hold, float fade = 0.3f)
    {
        float total = fade + hold + fade;
        return new Tween(total, v =>
        {
            float at = v * total;
            group.Alpha = at < fade ? at / fade : at < fade + hold ? 1 : Math.Max(0, (total - at) / fade);
        }, Ease.Linear);
    }

    /// <summary>A colour that lights up and settles back.</summary>
    public static Tween Glow(Graphic graphic, Color rest, Color lit, float duration) =>
        new(duration, v => graphic.Color = Color.Lerp(rest, lit, MathF.Sin(v * MathF.PI)), Ease.Linear)
        { OnComplete = () => graphic.Color = rest };

    public static Tween ColourTo(Graphic graphic, Color to, float duration)
    {
        Color? from = null;
        return new Tween(duration, v =>
        {
            from ??= graphic.Color;
            graphic.Color = Color.Lerp(from.Value, to, v);
        }) { OnStart = () => from = null };
    }

    /// <summary>A small hop up and down.</summary>
    public static Tween Hop(RectTransform target, float height, float duration)
    {
        Vector2? rest = null;
        return new Tween(duration, v =>
        {
            rest ??= target.AnchoredPosition;
            target.AnchoredPosition = rest.Value with { Y = rest.Value.Y - MathF.Sin(v * MathF.PI) * height };
        }, Ease.Linear) { OnComplete = () => { if (rest is { } r) target.AnchoredPosition = target.AnchoredPosition with { Y = r.Y }; } };
    }

    /// <summary>A gentle breathing scale, until stopped.</summary>
    public static Tween Breathe(RectTransform target, float amount, float period) =>
        new(period, v => target.LocalScale = new Vector2(1 + amount * v, 1 + amount * v), Ease.InOutSine) { PingPong = true };

    public static Tween ScaleBack(RectTransform target, float duration = 0.2f)
    {
        Vector2? from = null;
        return new Tween(duration, v =>
        {
            from ??= target.LocalScale;
            target.LocalScale = Vector2.Lerp(from.Value, Vector2.One, v);
        });
    }
}
