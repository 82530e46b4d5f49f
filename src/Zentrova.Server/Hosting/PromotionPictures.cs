/*
 * Draws the promotion pictures in memory and encodes them as PNG files without an imaging library.
 * A lookup through Find forces Drawn, which runs each painter in Painters on a fresh Canvas and
 * keeps the resulting bytes for the life of the process. A painter lays shapes back to front;
 * nearly all of them go through Canvas.Fill, which clips to the picture and blends by a coverage
 * function. Canvas.ToPng then turns the pixels into filtered rows, compresses them and wraps them
 * in checksummed chunks.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Zentrova.Server.Hosting;

/// <summary>
/// The house promotions' pictures, drawn here as small scenes in the game's colours (a taxi on its road, a lit
/// gameshow stage), so a promotion never points at a missing or broken picture. Portrait, as the waiting room
/// and the full-window advertisement frame them.
/// </summary>
public static class PromotionPictures
{
    /// <summary>
    /// The scenes mix these sizes with literal coordinates made for 240 by 300, so changing a size
    /// crops the drawing or leaves parts bare rather than scaling it.
    /// </summary>
    public const int Width = 240;
    public const int Height = 300;

    /// <summary>
    /// Static fields are set in textual order, so the colours below are still unset here. Only
    /// delegates are stored, and they read the colours later, when they run.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, Func<Canvas, Canvas>> Painters = new Dictionary<string, Func<Canvas, Canvas>>(StringComparer.Ordinal)
    {
        ["ride.png"] = Ride,
        ["gameshow.png"] = Gameshow,
    };

    /// <summary>
    /// The first lookup draws all the pictures, and callers arriving meanwhile wait for that one
    /// run. Drawing eagerly here would use colours that are not yet assigned. Find hands out the
    /// cached array itself, so a caller that wrote to it would change the picture for everyone.
    /// </summary>
    private static readonly Lazy<IReadOnlyDictionary<string, byte[]>> Drawn = new(() =>
        Painters.ToDictionary(p => p.Key, p => p.Value(new Canvas(Width, Height)).ToPng(), StringComparer.Ordinal));

    /// <summary>
    /// Reads the painters' keys, so listing the names draws nothing.
    /// </summary>
    public static IEnumerable<string> Names => Painters.Keys;

    /// <summary>The PNG of a promotion picture, drawn once per run; null for an unknown name.</summary>
    public static byte[]? Find(string name) => Drawn.Value.GetValueOrDefault(name);

    private static readonly Rgb Sky = new(0x8E, 0xD3, 0xF7);
    private static readonly Rgb SkyDeep = new(0x3F, 0xA7, 0xE8);
    private static readonly Rgb Taxi = new(0xFF, 0xC8, 0x2E);
    private static readonly Rgb Navy = new(0x1C, 0x3A, 0x6B);
    private static readonly Rgb White = new(0xFF, 0xFF, 0xFF);
    private static readonly Rgb Road = new(0x2B, 0x30, 0x3A);
    private static readonly Rgb Grass = new(0x6C, 0xC0, 0x5A);
    private static readonly Rgb Stage = new(0x3A, 0x1F, 0x6E);
    private static readonly Rgb Purple = new(0x7A, 0x4C, 0xD9);
    private static readonly Rgb Pink = new(0xFF, 0x6F, 0xB5);

    /// <summary>
    /// Order matters: later shapes cover earlier ones, so the scene goes from sky to ground to
    /// taxi, and the wheels come after the body they overlap.
    /// </summary>
    private static Canvas Ride(Canvas c)
    {
        c.Gradient(0, 0, Width, 200, Sky, SkyDeep);
        c.Circle(190, 52, 26, new Rgb(0xFF, 0xE8, 0x7A));
        foreach (var (x, y) in new[] { (50, 60), (80, 50), (105, 62) })
        {
            c.Circle(x, y, 20, White);
        }
        c.Rect(0, 200, Width, 100, Grass);
        c.Rect(0, 214, Width, 52, Road);
        // Lane dashes start at x = 8, 48, up to 208; the last ends at 230, inside the 240 pixel
        // width.
        for (var x = 8; x < Width; x += 40)
        {
            c.Rect(x, 238, 22, 5, Taxi);
        }
        // The taxi: body, cabin, windows, sign, checker stripe and wheels.
        c.RoundRect(28, 150, 184, 58, 18, Taxi);
        c.RoundRect(66, 112, 108, 50, 16, Taxi);
        c.RoundRect(76, 120, 40, 32, 6, Sky);
        c.RoundRect(124, 120, 40, 32, 6, Sky);
        c.RoundRect(100, 98, 40, 16, 4, Navy);
        // Seven squares 24 apart, the first at x = 40 and the last ending at 196, stay within the
        // body, which spans 28 to 212. Even ones are navy, so the stripe begins and ends dark.
        for (var i = 0; i < 7; i++)
        {
            c.Rect(40 + i * 24, 172, 12, 10, i % 2 == 0 ? Navy : White);
        }
        c.Circle(72, 210, 20, Navy);
        c.Circle(168, 210, 20, Navy);
        c.Circle(72, 210, 8, White);
        c.Circle(168, 210, 8, White);
        return c;
    }

    private static Canvas Gameshow(Canvas c)
    {
        c.Gradient(0, 0, Width, Height, Stage, Purple);
        // Two spotlights crossing on the stage.
        c.Beam(30, 0, 120, 230, 70, new Rgb(0xFF, 0xF4, 0xC0), 0.35);
        c.Beam(210, 0, 120, 230, 70, new Rgb(0xC8, 0xF0, 0xFF), 0.35);
        c.Rect(0, 230, Width, 70, Navy);
        // Six floor tiles on a 40 pixel pitch fill the width; each is 36 wide with 2 pixels of the
        // navy floor left on either side.
        for (var i = 0; i < 6; i++)
        {
            c.Rect(i * 40 + 2, 236, 36, 26, i % 2 == 0 ? Pink : SkyDeep);
        }
        c.Star(120, 130, 62, 26, Taxi);
        c.Star(120, 130, 30, 13, White);
        foreach (var (x, y) in new[] { (30, 40), (200, 60), (50, 190), (196, 200) })
        {
            c.Circle(x, y, 5, Taxi);
        }
        return c;
    }

    private readonly record struct Rgb(byte R, byte G, byte B)
    {
        /// <summary>
        /// Moves each channel the fraction t of the way to the other colour: 0 keeps this one, 1
        /// gives the other. The casts drop the fraction, so 0 to 255 at 0.5 gives 127. t has to
        /// stay within 0 to 1, or a channel could leave the byte range.
        /// </summary>
        public Rgb Mix(Rgb other, double t) => new(
            (byte)(R + ((other.R - R) * t)), (byte)(G + ((other.G - G) * t)), (byte)(B + ((other.B - B) * t)));
    }

    /// <summary>An RGB picture with the few shapes the promotions need.</summary>
    private sealed class Canvas(int width, int height)
    {
        /// <summary>
        /// Row by row, so pixel (x, y) sits at y * width + x. Everything starts black.
        /// </summary>
        private readonly Rgb[] _pixels = new Rgb[width * height];

        public void Rect(int x, int y, int w, int h, Rgb colour) => Fill(x, y, w, h, (_, _) => 1, colour);

        public void Gradient(int x, int y, int w, int h, Rgb top, Rgb bottom)
        {
            for (var row = Math.Max(0, y); row < Math.Min(height, y + h); row++)
            {
                // Dividing by h - 1 makes the last row exactly the bottom colour: with h = 200,
                // row 199 gives 1. The Max avoids dividing by zero for a single row.
                var colour = top.Mix(bottom, (row - y) / (double)Math.Max(1, h - 1));
                for (var column = Math.Max(0, x); column < Math.Min(width, x + w); column++)
                {
                    _pixels[(row * width) + column] = colour;
                }
            }
        }

        public void Circle(int cx, int cy, int r, Rgb colour) =>
            Fill(cx - r, cy - r, 2 * r, 2 * r, (px, py) => Coverage(Math.Sqrt(Square(px - cx) + Square(py - cy)), r), colour);

        public void RoundRect(int x, int y, int w, int h, int radius, Rgb colour) => Fill(x, y, w, h, (px, py) =>
        {
            // dx and dy are the distances outside the inner box whose corners are the arc centres,
            // and are zero within it. Only near a corner are both positive, which rounds it. For
            // the taxi body, pixel (28, 150) has dx = dy = 18, a distance of about 25.5 against a
            // radius of 18, so it stays unpainted.
            var dx = Math.Max(Math.Max(x + radius - px, px - (x + w - radius)), 0);
            var dy = Math.Max(Math.Max(y + radius - py, py - (y + h - radius)), 0);
            return Coverage(Math.Sqrt(Square(dx) + Square(dy)), radius);
        }, colour);

        /// <summary>A light cone from a point at the top to a floor spot, laid over what is there.</summary>
        public void Beam(int fromX, int fromY, int toX, int toY, int halfWidth, Rgb colour, double strength) =>
            Fill(0, fromY, width, toY - fromY, (px, py) =>
            {
                // t goes from 0 at the lamp towards 1 at the floor, widening the cone and fading
                // it to half strength. For the left beam at row 115, t is 0.5, the centre 75, the
                // half width 41 and the blend 0.35 * 0.75, about 0.26.
                var t = (py - fromY) / (double)(toY - fromY);
                var centre = fromX + ((toX - fromX) * t);
                var half = 6 + (halfWidth * t);
                return Math.Abs(px - centre) <= half ? strength * (1 - (0.5 * t)) : 0;
            }, colour);

        public void Star(int cx, int cy, int outer, int inner, Rgb colour)
        {
            var points = Enumerable.Range(0, 10).Select(i =>
            {
                // Ten corners 36 degrees apart alternate between the outer and inner radius. Y
                // grows downwards, so starting at -90 degrees points the first tip up: for the
                // large star it is at (120, 68).
                var angle = (-Math.PI / 2) + (i * Math.PI / 5);
                var r = i % 2 == 0 ? outer : inner;
                return (X: cx + (r * Math.Cos(angle)), Y: cy + (r * Math.Sin(angle)));
            }).ToArray();
            // The half pixel offset tests the pixel's centre. The answer is all or nothing, so
            // stars have no soft edge.
            Fill(cx - outer, cy - outer, 2 * outer, 2 * outer, (px, py) => Inside(points, px + 0.5, py + 0.5) ? 1 : 0, colour);
        }

        public byte[] ToPng()
        {
            // Each PNG row begins with a filter byte, left at 0 for no filter. At 240 pixels wide
            // a row takes 1 + 720 = 721 bytes.
            var rows = new byte[height * (1 + (width * 3))];
            for (var y = 0; y < height; y++)
            {
                var start = y * (1 + (width * 3));
                for (var x = 0; x < width; x++)
                {
                    var p = _pixels[(y * width) + x];
                    var i = start + 1 + (x * 3);
                    (rows[i], rows[i + 1], rows[i + 2]) = (p.R, p.G, p.B);
                }
            }
            using var compressed = new MemoryStream();
            // Disposing the zlib stream writes its final block and checksum, so this block must
            // end before the compressed bytes are read below.
            using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            {
                zlib.Write(rows);
            }
            using var png = new MemoryStream();
            png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
            // The last three bytes stay zero: the standard compression and filter methods, and no
            // interlacing.
            var header = new byte[13];
            BinaryPrimitives.WriteInt32BigEndian(header, width);
            BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
            header[8] = 8; // bits per channel
            header[9] = 2; // RGB
            WriteChunk(png, "IHDR", header);
            WriteChunk(png, "IDAT", compressed.ToArray());
            WriteChunk(png, "IEND", []);
            return png.ToArray();
        }

        private void Fill(int x, int y, int w, int h, Func<int, int, double> coverage, Rgb colour)
        {
            for (var py = Math.Max(0, y); py < Math.Min(height, y + h); py++)
            {
                for (var px = Math.Max(0, x); px < Math.Min(width, x + w); px++)
                {
                    // Coverage functions may return values beyond 0 to 1, and Mix needs them
                    // clamped. For a circle of radius 20, a distance of 3 gives 17.5 and becomes
                    // 1, 20 gives a half blend, and 21 gives -0.5 and leaves the pixel alone.
                    var amount = Math.Clamp(coverage(px, py), 0, 1);
                    if (amount > 0)
                    {
                        ref var pixel = ref _pixels[(py * width) + px];
                        pixel = pixel.Mix(colour, amount);
                    }
                }
            }
        }

        // One pixel of soft edge, so the shapes are not jagged.
        private static double Coverage(double distance, double radius) => radius + 0.5 - distance;

        private static double Square(double v) => v * v;

        private static bool Inside((double X, double Y)[] polygon, double x, double y)
        {
            var inside = false;
            for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
            {
                // Counts the edges crossed by a ray going right from the point; an odd count means
                // inside. The first test passes only when the edge's ends lie on different sides
                // of y, so a horizontal edge never reaches the division by the height difference.
                if ((polygon[i].Y > y) != (polygon[j].Y > y)
                    && x < ((polygon[j].X - polygon[i].X) * (y - polygon[i].Y) / (polygon[j].Y - polygon[i].Y)) + polygon[i].X)
                {
                    inside = !inside;
                }
            }
            return inside;
        }

        private static void WriteChunk(Stream png, string type, byte[] data)
        {
            Span<byte> length = stackalloc byte[4];
            BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
            png.Write(length);
            var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
            png.Write(typeBytes);
            png.Write(data);
            // The length field counts the data alone, but the checksum covers type and data. The
            // running value is therefore passed from one call to the next, and inverted only once
            // at the end.
            var crc = Crc32(Crc32(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
            Span<byte> crcBytes = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(crcBytes, crc);
            png.Write(crcBytes);
        }

        /// <summary>
        /// Bitwise CRC-32, lowest bit first, as PNG requires. It neither sets the start value nor
        /// inverts the result; WriteChunk does both, which lets calls be chained.
        /// </summary>
        private static uint Crc32(uint crc, byte[] data)
        {
            foreach (var value in data)
            {
                crc ^= value;
                for (var bit = 0; bit < 8; bit++)
                {
                    crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
                }
            }
            return crc;
        }
    }
}
