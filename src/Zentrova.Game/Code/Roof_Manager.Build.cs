/*
 * Builds the taxi roof: a frame, two stacked layers of tiles and a colour sheet on top. Each tile
 * gets an animator whose names, such as "idle", "green" and "back_to_idle", are the ones
 * Roof_Color_Animation sets, so both sides have to change together. The second layer is
 * transparent at rest and shows only while its tiles are lit.
 */
using Zentrova.Engine;
using Zentrova.Engine.Animation;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

public sealed partial class Roof_Manager
{
    /// <summary>
    /// Two rows of 11 have to give Roof_Color_Animation.NUM_OF_TILES, 22, since Layer derives row
    /// and column from this number.
    /// </summary>
    public const int TILES_PER_ROW = 11;
    public static readonly Color TileRest = new(0.16f, 0.25f, 0.42f);
    public static readonly Color TileIdle = Color.FromRgb(0xFF, 0xE0, 0x7A);
    public static readonly Color TileGreen = Color.FromRgb(0x4C, 0xE0, 0x7E);
    public static readonly Color TileRed = Color.FromRgb(0xFF, 0x5A, 0x4F);

    /// <summary>A roof of two rows of tiles in two layers, with a colour over all of it; fills its parent.</summary>
    public static Roof_Manager Build(RectTransform parent, string name, Vector2 size)
    {
        var root = new GameObject(name, parent);
        root.Transform.Place(Vector2.Half, size);
        var frame = root.AddComponent<Image>();
        frame.Color = Palette.Navy;
        frame.CornerRadius = Math.Min(size.Y * 0.3f, 12);
        frame.RaycastTarget = false;
        var roof = root.AddComponent<Roof_Manager>();
        roof._firstLayer = Layer(root.Transform, "First_Layer", size, main: true);
        roof._secondLayer = Layer(root.Transform, "Second_Layer", size, main: false);

        // Added after both layers so that it covers them; transparent until the checkpoint tween
        // plays.
        var colour = UiKit.Panel(root.Transform, "Colour", Palette.Taxi.WithAlpha(0), frame.CornerRadius, shadow: false);
        colour.RaycastTarget = false;
        var colourAnimator = colour.GameObject.AddComponent<Animator>();
        // The sine passes three half waves, so the sheet flashes three times in 1.8 seconds,
        // peaking at alpha 0.85 when v is 1/6, 1/2 and 5/6. OnComplete then makes it exactly
        // transparent.
        colourAnimator.BindTrigger("checkpoint", () => new Tween(1.8f, v =>
            colour.Color = Palette.Taxi.WithAlpha(0.85f * MathF.Abs(MathF.Sin(v * MathF.PI * 3))), Ease.Linear)
        { OnComplete = () => colour.Color = Palette.Taxi.WithAlpha(0) });
        colourAnimator.Enabled = false;
        roof._colorAnimator = colourAnimator;
        roof._colorOverlay = colour;
        return roof;
    }

    /// <summary>
    /// Lays out the tiles of one layer and binds their tweens. For a size of 228 by 40 the pad is 4
    /// and a cell 20 by 16, so tile 13 (row 1, column 1) sits at 25, 21 and measures 18 by 14.
    /// </summary>
    private static Roof_Color_Animation Layer(RectTransform parent, string name, Vector2 size, bool main)
    {
        var layerObject = new GameObject(name, parent);
        layerObject.Transform.Stretch();
        var layer = layerObject.AddComponent<Roof_Color_Animation>();
        layer._mainLayer = main;
        float pad = Math.Max(2, size.Y * 0.1f);
        float cellW = (size.X - pad * 2) / TILES_PER_ROW, cellH = (size.Y - pad * 2) / 2;
        // The upper layer rests invisible and lights at 0.7, so the main layer shows through it.
        var rest = main ? TileRest : TileRest.WithAlpha(0);
        float alpha = main ? 1 : 0.7f;
        for (int i = 0; i < Roof_Color_Animation.NUM_OF_TILES; i++)
        {
            int row = i / TILES_PER_ROW, col = i % TILES_PER_ROW;
            var tileObject = new GameObject($"Tile_{i + 1}", layerObject.Transform);
            tileObject.Transform.Place(Vector2.Zero, new Vector2(cellW - 2, cellH - 2),
                new Vector2(pad + col * cellW + 1, pad + row * cellH + 1), Vector2.Zero);
            var tile = tileObject.AddComponent<Image>();
            tile.Color = rest;
            tile.CornerRadius = Math.Min(cellH * 0.3f, 5);
            tile.RaycastTarget = false;
            var animator = tileObject.AddComponent<Animator>();
            // The tiles light every few frames all ride long: each keeps its tweens and plays them again.
            animator.BindTrigger("idle", Ride_Tweens.Reuse(() => Ride_Tweens.Glow(tile, rest, TileIdle.WithAlpha(alpha), 0.9f)));
            // Only the change to false has a tween, back to rest; lighting up is the trigger's
            // job.
            animator.BindBool("idle", null, Ride_Tweens.Reuse(() => Ride_Tweens.ColourTo(tile, rest, 0.2f)));
            animator.BindBool("green", Ride_Tweens.Reuse(() => Ride_Tweens.ColourTo(tile, TileGreen.WithAlpha(alpha), 0.15f)),
                Ride_Tweens.Reuse(() => Ride_Tweens.ColourTo(tile, rest, 0.3f)));
            animator.BindBool("red", Ride_Tweens.Reuse(() => Ride_Tweens.ColourTo(tile, TileRed.WithAlpha(alpha), 0.15f)),
                Ride_Tweens.Reuse(() => Ride_Tweens.ColourTo(tile, rest, 0.3f)));
            // A short pale glow that ends an answer wave; nothing is bound for the change to
            // false.
            animator.BindBool("back_to_idle", Ride_Tweens.Reuse(() => Ride_Tweens.Glow(tile, rest, Palette.Panel.WithAlpha(alpha * 0.6f), 0.3f)));
            // Index i holds tile i + 1, the numbering used by the wave tables.
            layer._roofTilesAnimators[i] = animator;
        }
        return layer;
    }
}
