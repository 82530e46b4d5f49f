using Zentrova.Engine.Backend;

namespace Zentrova.Engine.UI;

/// <summary>Draws a picture into a rectangle, for pictures made by code instead of files.</summary>
public delegate void SpritePainter(IRenderer renderer, Rect destination, Color tint);

/// <summary>A picture: a texture file or a painter, with the size it has naturally.</summary>
public sealed class Sprite
{
    private Sprite(string name, Vector2 naturalSize, TextureHandle? texture, SpritePainter? painter)
    {
        Name = name;
        NaturalSize = naturalSize;
        Texture = texture;
        Painter = painter;
    }

    public string Name { get; }
    public Vector2 NaturalSize { get; }
    public TextureHandle? Texture { get; }
    public SpritePainter? Painter { get; }
    /// <summary>True for the stand-in of a picture that could not be found.</summary>
    public bool IsFallback { get; private init; }

    public static Sprite FromTexture(string name, TextureHandle texture) =>
        new(name, new Vector2(texture.Width, texture.Height), texture, null);

    public static Sprite FromPainter(string name, Vector2 naturalSize, SpritePainter painter) =>
        new(name, naturalSize, null, painter);

    internal static Sprite Fallback(string name) =>
        new(name, new Vector2(64, 64), null, static (r, d, t) =>
        {
            // A quiet rounded tile: a missing picture must never look broken to a player.
            r.FillRect(d, t.Multiply(new Color(0.85f, 0.9f, 0.95f)), Math.Min(d.Width, d.Height) * 0.2f);
        }) { IsFallback = true };
}
