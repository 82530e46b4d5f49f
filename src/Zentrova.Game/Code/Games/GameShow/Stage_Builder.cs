/*
 * Builds the gameshow stage's visual pieces and ties animation parameter names to the tweens that
 * move them. The builders put panels or pictures on the stage, add an Animator and bind names to
 * it, mostly constants of Scene_Transitions_Manager, which fires the same names through SetTrigger
 * and SetBool. Nothing is remembered here between calls: the tweens act on the objects their
 * closures captured, and the caller keeps the returned animators. A name must match on both sides
 * for a movement to play.
 */
using Zentrova.Engine;
using Zentrova.Engine.Animation;
using Zentrova.Engine.UI;

namespace Zentrova.Game.GameShow;

/// <summary>The stage's pieces and the short animations their named parameters start.</summary>
internal static class Stage_Builder
{
    public const float LIGHT_FADE = 0.25f, BOX_FADE = 0.3f, TILE_FADE = 0.6f;
    public static readonly Color BeamOff = new(1, 1, 1, 0);
    public static readonly Color TileRest = Color.FromRgb(0x2B, 0x4C, 0x9B);

    public static void Backdrop(RectTransform stage)
    {
        var wall = UiKit.Panel(stage, "Backdrop", Gameshow_Pictures.StudioDeep, 0, shadow: false);
        wall.RaycastTarget = false;
        // The studio's back wall: a lighter arch behind the question and a row of bulbs along it.
        var arch = UiKit.Panel(stage, "Arch", Gameshow_Pictures.Studio, 220, shadow: false);
        arch.RaycastTarget = false;
        arch.Transform.Stretch(120, 36, 120, 200);
        arch.Outline = Palette.SkyDeep.WithAlpha(0.6f);
        for (int i = 0; i < 17; i++)
        {
            var bulb = UiKit.Panel(stage, "Bulb_" + i, Palette.Taxi.WithAlpha(0.85f), 6, shadow: false);
            bulb.RaycastTarget = false;
            bulb.Transform.Place(Vector2.Zero, new Vector2(12, 12), new Vector2(154 + i * 60, 26), Vector2.Half);
        }
    }

    /// <summary>Eight beams across the top; each lights in the colour its trigger names.</summary>
    public static Animator?[] Spotlights(RectTransform stage)
    {
        var row = UiKit.Child(stage, "Spotlights");
        var lights = new Animator?[8];
        for (int i = 0; i < 8; i++)
        {
            var beam = UiKit.Picture(row.Transform, "Spotlight_" + i, Gameshow_Pictures.Beam);
            beam.PreserveAspect = false;
            // Eight beams 160 apart fill a stage 1280 wide, from x 80 to 1200; at 170 wide,
            // neighbours overlap by 10.
            beam.Transform.Place(Vector2.Zero, new Vector2(170, 560), new Vector2(80 + i * 160, 0), new Vector2(0.5f, 0));
            beam.Color = BeamOff;
            var animator = beam.GameObject.AddComponent<Animator>();
            var blue = Gameshow_Pictures.NamedColors["blue"];
            animator.BindTrigger(Scene_Transitions_Manager.BLUE_ON, Ride_Tweens.Reuse(() => Ride_Tweens.ColourTo(beam, blue, LIGHT_FADE)));
            animator.BindTrigger(Scene_Transitions_Manager.BLUE_OFF, Ride_Tweens.Reuse(() => Ride_Tweens.ColourTo(beam, BeamOff, LIGHT_FADE)));
            // Blue is in this list too and yields the same names as BLUE_ON and BLUE_OFF, so keep
            // its fades here and above alike. Each listed colour needs an entry in NamedColors.
            foreach (var name in Scene_Transitions_Manager.SpotlightColors)
            {
                var lit = Gameshow_Pictures.NamedColors[name];
                animator.BindTrigger(Scene_Transitions_Manager.ColorOn(name), Ride_Tweens.Reuse(() => Ride_Tweens.ColourTo(beam, lit, LIGHT_FADE)));
                animator.BindTrigger(Scene_Transitions_Manager.ColorOff(name), Ride_Tweens.Reuse(() => Ride_Tweens.ColourTo(beam, BeamOff, LIGHT_FADE)));
            }
            // The index carries meaning: the manager's groups pick beams by it, 0, 1, 6 and 7
            // being the outer ones, and WinningLights pairs its passes with beams in the same
            // order.
            lights[i] = animator;
        }
        return lights;
    }

    /// <summary>The lit floor: its idle glow while a round runs and the tiles that take the winner's colours.</summary>
    public static (Animator Floor, Animator?[] Tiles) Floor(RectTransform stage)
    {
        var floor = Gameshow_Board.Region(stage, "Floors", 0, 648, 1280, 720);
        var boards = UiKit.Panel(floor, "Boards", Gameshow_Pictures.Studio, 0, shadow: false);
        boards.RaycastTarget = false;
        var glow = UiKit.Panel(floor, "Glow", Palette.SkyDeep.WithAlpha(0), 0, shadow: false);
        glow.RaycastTarget = false;
        var idle = floor.GameObject.AddComponent<Animator>();
        // The name has to equal Scene_Transitions_Manager.START. While true, the glow's opacity
        // swings between 0.15 and 0.5; false fades it out in 0.4 s.
        idle.BindBool("start",
            Ride_Tweens.Reuse(() => new Tween(1.2f, v => glow.Color = Palette.SkyDeep.WithAlpha(0.15f + 0.35f * v), Ease.InOutSine) { PingPong = true }),
            Ride_Tweens.Reuse(() => Ride_Tweens.ColourTo(glow, Palette.SkyDeep.WithAlpha(0), 0.4f)));

        var tiles = new Animator?[Gameshow_Board.FLOOR_TILES];
        // Each tile owns an equal slice of 1280 and is drawn 12 narrower and 6 in, leaving gaps of
        // 12. Ten tiles, for instance, would give slices of 128, with tile 0 from 1158 to 1274.
        float width = 1280f / tiles.Length;
        for (int i = 0; i < tiles.Length; i++)
        {
            var tile = UiKit.Picture(floor, "Tile_" + i, Gameshow_Pictures.Tile);
            tile.PreserveAspect = false;
            // Tiles run from the right, where seat 1 sits.
            tile.Transform.Place(Vector2.Zero, new Vector2(width - 12, 44), new Vector2(1280 - (i + 1) * width + 6, 16), Vector2.Zero);
            tile.Color = TileRest;
            var animator = tile.GameObject.AddComponent<Animator>();
            // Tile triggers are bare colour names such as "red", because the waves pass
            // TileColor's result straight to SetTrigger; a colour used in a wave has to be in
            // NamedColors to get a binding.
            foreach (var (name, colour) in Gameshow_Pictures.NamedColors)
            {
                var lit = colour;
                animator.BindTrigger(name, Ride_Tweens.Reuse(() => Ride_Tweens.Glow(tile, TileRest, lit, TILE_FADE)));
            }
            tiles[i] = animator;
        }
        return (idle, tiles);
    }

    /// <summary>The dark overlay: dimmed while messages show; a flash of light opens the stage when the game starts.</summary>
    public static Animator Blackscreen(RectTransform stage)
    {
        var dim = UiKit.Panel(stage, "Blackscreen", new Color(0, 0, 0.05f, 1), 0, shadow: false);
        dim.RaycastTarget = false;
        var group = dim.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        // Starts at the level that ALERT fades to when true, so the stage is dim before any
        // parameter is set. The panel's own colour is opaque; this alpha does the dimming.
        group.Alpha = 0.5f;
        // The flash is its own layer, so it never fights the dimming over the overlay's opacity.
        var flash = UiKit.Panel(stage, "Start_Flash", Color.White, 0, shadow: false);
        flash.RaycastTarget = false;
        var flashGroup = flash.GameObject.AddComponent<CanvasGroup>();
        flashGroup.BlocksRaycasts = false;
        flashGroup.Alpha = 0;
        var animator = dim.GameObject.AddComponent<Animator>();
        animator.BindBool(Scene_Transitions_Manager.ALERT,
            Ride_Tweens.Reuse(() => AlphaTo(group, 0.5f, BOX_FADE)),
            Ride_Tweens.Reuse(() => AlphaTo(group, 0, BOX_FADE)));
        // Half a sine wave: opacity rises from 0 to 0.55 at 0.35 s and falls back. OnComplete
        // writes an exact 0, since the float sine of pi is only close to it.
        animator.BindTrigger(Scene_Transitions_Manager.START_GAME,
            () => new Tween(0.7f, v => flashGroup.Alpha = 0.55f * MathF.Sin(v * MathF.PI), Ease.Linear) { OnComplete = () => flashGroup.Alpha = 0 });
        return animator;
    }

    /// <summary>
    /// Built invisible and with empty text: the caller has to write the number into the label and
    /// fire START. The manager plays odd and even numbers on separate animators, so consecutive
    /// numbers do not cut each other short.
    /// </summary>
    public static (Animator Animator, Label Number) CountdownNumber(RectTransform stage, string name)
    {
        var area = Gameshow_Board.Region(stage, name, 490, 170, 790, 420);
        var group = area.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        group.BlocksRaycasts = false;
        var disc = UiKit.Panel(area, "Disc", Palette.Taxi, 125);
        disc.RaycastTarget = false;
        disc.Transform.Stretch(25, 0, 25, 0);
        disc.Outline = Palette.Panel;
        var number = UiKit.Label(area, "Number", "", Gameshow_Board.COUNTDOWN_SIZE, Palette.Ink);
        var animator = area.GameObject.AddComponent<Animator>();
        animator.BindTrigger(Scene_Transitions_Manager.START, Ride_Tweens.Reuse(() => new Tween(0.9f, v =>
        {
            // Full opacity from v = 0.2 to 0.7, then a fade to 0; at 0.85 it is half.
            group.Alpha = v < 0.7f ? Math.Min(1, v * 5) : Math.Max(0, (1 - v) / 0.3f);
            float s = 0.6f + 0.5f * Ease.OutBack(Math.Min(1, v * 2.5f));
            area.LocalScale = new Vector2(s, s);
        }, Ease.Linear)));
        return (animator, number);
    }

    /// <summary>A message box: a deep blue rounded card with a yellow rim, shown by "show".</summary>
    public static (Animator Box, RectTransform Content) Box(RectTransform stage, string name, float left, float top, float right, float bottom)
    {
        var area = Gameshow_Board.Region(stage, name, left, top, right, bottom);
        var group = area.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        // A hidden box must not catch taps; Appear and Disappear turn this on and off with the
        // box.
        group.BlocksRaycasts = false;
        var card = UiKit.Panel(area, "Card", Gameshow_Pictures.Studio.WithAlpha(0.96f), 30);
        card.RaycastTarget = false;
        card.Outline = Palette.Taxi;
        var animator = area.GameObject.AddComponent<Animator>();
        animator.BindBool(Scene_Transitions_Manager.SHOW, Ride_Tweens.Reuse(() => Appear(group, area)), Ride_Tweens.Reuse(() => Disappear(group)));
        return (animator, area);
    }

    public static Tween Appear(CanvasGroup group, RectTransform target) =>
        new(BOX_FADE, v =>
        {
            // OutBack runs past 1 before it settles, hence the clamp here and the exact scale of
            // one written on completion.
            group.Alpha = Math.Clamp(v * 1.5f, 0, 1);
            float s = 0.85f + 0.15f * v;
            target.LocalScale = new Vector2(s, s);
        }, Ease.OutBack)
        { OnStart = () => group.BlocksRaycasts = true, OnComplete = () => target.LocalScale = Vector2.One };

    public static Tween Disappear(CanvasGroup group)
    {
        // A value of -1 marks a start not yet read, as opacity is never negative. The first step
        // reads the current value, so a box interrupted at 0.4 fades from 0.4 without a jump, and
        // OnStart resets the marker so that a reused tween reads afresh.
        float from = -1;
        return new Tween(BOX_FADE, v =>
        {
            if (from < 0) from = group.Alpha;
            group.Alpha = from * (1 - v);
        })
        { OnStart = () => { from = -1; group.BlocksRaycasts = false; } };
    }

    /// <summary>The instructions' farewell: up and away.</summary>
    public static Tween Leave(CanvasGroup group, RectTransform target)
    {
        // The resting place is read when Leave is called, not when the tween starts, so the box
        // must already be in position by then.
        var rest = target.AnchoredPosition;
        return new Tween(0.5f, v =>
        {
            group.Alpha = 1 - v;
            target.AnchoredPosition = rest with { Y = rest.Y - 80 * v };
        });
    }

    public static Tween AlphaTo(CanvasGroup group, float to, float duration)
    {
        float from = -1;
        return new Tween(duration, v =>
        {
            if (from < 0) from = group.Alpha;
            group.Alpha = from + (to - from) * v;
        })
        { OnStart = () => from = -1 };
    }

    /// <summary>A prize box: it drops in, bows out, or opens with a bounce and shows its gift open.</summary>
    public static Animator PrizeBoxAnimator(RectTransform slot, CanvasGroup group, Image gift, int index)
    {
        var closed = Resources.LoadSprite(Gameshow_Pictures.Gift);
        var open = Resources.LoadSprite(Gameshow_Pictures.GiftOpen);
        var animator = slot.GameObject.AddComponent<Animator>();
        // Boxes arrive one after another, 0.08 s apart by index. OnStart puts the closed gift
        // back, so a box opened earlier can be shown again for a second present.
        animator.BindTrigger(Scene_Transitions_Manager.SHOW, () => new Tween(0.45f, v =>
        {
            group.Alpha = Math.Min(1, v * 2);
            float s = 0.5f + 0.5f * v;
            slot.LocalScale = new Vector2(s, s);
        }, Ease.OutBack)
        { Delay = 0.08f * index, OnStart = () => { gift.Sprite = closed; group.Alpha = 0; }, OnComplete = () => slot.LocalScale = Vector2.One });
        animator.BindTrigger(Scene_Transitions_Manager.HIDE, () => new Tween(0.3f, v =>
        {
            group.Alpha = 1 - v;
            float s = 1 - 0.3f * v;
            slot.LocalScale = new Vector2(s, s);
        }));
        // Linear time keeps the bounce symmetric: scale peaks at 1.25 after 0.4 s. The gift
        // changes at 0.32 s, just before the peak, and the whole tween ends well inside the
        // manager's BOX_OPEN_WAIT.
        animator.BindTrigger(Scene_Transitions_Manager.OPEN, () => new Tween(0.8f, v =>
        {
            float s = 1 + 0.25f * MathF.Sin(v * MathF.PI);
            slot.LocalScale = new Vector2(s, s);
            if (v > 0.4f) gift.Sprite = open;
        }, Ease.Linear)
        { OnStart = () => group.Alpha = 1, OnComplete = () => slot.LocalScale = Vector2.One });
        return animator;
    }
}
