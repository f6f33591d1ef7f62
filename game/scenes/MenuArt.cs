/*
 * Paints the menu's small shapes pixel by pixel and keeps the finished sprites for reuse. A public
 * member calls Get with a key and a painting function; Get runs the function on the first request
 * and returns the cached sprite after that. Shapes of one shade go through Draw, which asks a
 * function for each pixel's alpha, while the coin and the gradient fill their own buffers with
 * Put. Row 0 is the top of a picture, and the functions sample at pixel centres (x + 0.5).
 */
using Engine.Rendering;

namespace Game.Scenes;

/// <summary>
/// The menu's pictures, drawn in code (white on transparent, so images tint them): rounded panels, star, coin,
/// padlock, a soft glow and a vertical gradient. Each is made once and shared.
/// </summary>
public static class MenuArt
{
    /// <summary>
    /// Read and written only inside Get, under Gate. Entries are never removed, so a new size or
    /// radius adds a sprite that stays for the life of the program.
    /// </summary>
    private static readonly Dictionary<string, Sprite> Cache = new();
    private static readonly object Gate = new();

    /// <summary>A rounded rectangle of the given size (pixels) and corner radius, edges anti-aliased.</summary>
    public static Sprite RoundedRect(int width, int height, int radius)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        // Integer division caps the radius at half the shorter side: 120×65 with radius 40 gives
        // 32. The cap also keeps r no greater than width - r, which Math.Clamp below needs, as it
        // throws when min exceeds max. The key uses the capped value, so oversized radii share one
        // sprite.
        float r = Math.Clamp(radius, 0, Math.Min(width, height) / 2);
        return Get($"round:{width}x{height}:{r}", () => Draw(width, height, $"round {width}x{height}", (x, y) =>
        {
            float px = x + 0.5f, py = y + 0.5f;
            var cx = Math.Clamp(px, r, width - r);
            var cy = Math.Clamp(py, r, height - r);
            // Distance to the nearest point of the rectangle inset by r. It is zero inside that
            // core, so only the rim and corners are shaped.
            var d = MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy));
            // The ramp is one pixel wide, centred on distance r. With r = 0 the distance is 0
            // everywhere and the ramp would give 0.5, hence the separate case.
            return r == 0 ? 1f : Math.Clamp(r - d + 0.5f, 0f, 1f);
        }));
    }

    /// <summary>A five-pointed star.</summary>
    public static Sprite Star => Get("star", () =>
    {
        const int size = 128;
        var points = new (float X, float Y)[10];
        for (var i = 0; i < 10; i++)
        {
            // Even points are tips and odd ones notches, 36 degrees apart, starting straight up.
            // Point 0 lands at (0.5, 0.05); the 0.53 centre offsets the star's shorter reach below
            // its middle.
            var r = i % 2 == 0 ? 0.48f : 0.2f;
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            points[i] = (0.5f + r * MathF.Cos(a), 0.53f + r * MathF.Sin(a));
        }
        return Draw(size, size, "star", (x, y) => Coverage(x, y, size, (u, v) => Inside(points, u, v)));
    });

    /// <summary>A coin: a disc with a darker ring and a raised centre.</summary>
    public static Sprite Coin => Get("coin", () =>
    {
        const int size = 96;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var dx = x + 0.5f - size / 2f;
            var dy = y + 0.5f - size / 2f;
            var d = MathF.Sqrt(dx * dx + dy * dy);
            // Opaque up to 46 pixels from the centre and clear from 47, so the rim fades over one
            // pixel.
            var alpha = Math.Clamp(size / 2f - 1 - d, 0f, 1f);
            var ring = d > size * 0.34f && d < size * 0.4f;
            // Shading darkens towards the lower right. Up and to the left the value passes 1 and
            // Put clamps it to white.
            var shade = ring ? 0.72f : 1f - 0.18f * Math.Clamp((dy + dx) / size, -1f, 1f);
            Put(pixels, size, x, y, shade, alpha);
        }
        return Sprite.FromPixels(pixels, size, size, "coin");
    });

    /// <summary>A padlock: shackle over a body with a keyhole.</summary>
    public static Sprite Padlock => Get("padlock", () =>
    {
        const int size = 96;
        return Draw(size, size, "padlock", (x, y) =>
        {
            float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
            var body = u > 0.18f && u < 0.82f && v > 0.44f && v < 0.92f;
            var keyhole = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.62f) * (v - 0.62f)) < 0.07f || (MathF.Abs(u - 0.5f) < 0.03f && v > 0.62f && v < 0.78f);
            var dist = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.44f) * (v - 0.44f));
            // The ring is cut at 0.46, just below the body's top at 0.44, so the two overlap
            // without a gap.
            var shackle = v < 0.46f && dist > 0.17f && dist < 0.27f;
            return (body && !keyhole) || shackle ? 1f : 0f;
        });
    });

    /// <summary>A round glow fading to nothing at its edge.</summary>
    public static Sprite Glow => Get("glow", () =>
    {
        const int size = 128;
        return Draw(size, size, "glow", (x, y) =>
        {
            var dx = (x + 0.5f) / size - 0.5f;
            var dy = (y + 0.5f) / size - 0.5f;
            var t = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy) * 2f, 0f, 1f);
            // Squaring makes the light fall off faster: halfway to the edge t is 0.5 and alpha
            // 0.25.
            return t * t;
        });
    });

    /// <summary>White, opaque at the top and fading to transparent at the bottom; tint it with a colour.</summary>
    public static Sprite VerticalGradient => Get("gradient", () =>
    {
        const int height = 256;
        var pixels = new byte[height * 4];
        // One column is enough, since alpha changes only by row: 1 at row 0, 0 at row 255.
        for (var y = 0; y < height; y++) Put(pixels, 1, 0, y, 1f, 1f - y / (float)(height - 1));
        return Sprite.FromPixels(pixels, 1, height, "gradient");
    });

    private static Sprite Get(string key, Func<Sprite> make)
    {
        lock (Gate)
        {
            // The sprite is stored only after make returns, so a throwing make leaves no entry and
            // the next request tries again. Making it under the lock stops two threads from
            // building the same key.
            if (!Cache.TryGetValue(key, out var sprite)) Cache[key] = sprite = make();
            return sprite;
        }
    }

    private static Sprite Draw(int width, int height, string name, Func<int, int, float> alpha)
    {
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
            Put(pixels, width, x, y, 1f, alpha(x, y));
        return Sprite.FromPixels(pixels, width, height, name);
    }

    private static void Put(byte[] pixels, int width, int x, int y, float shade, float alpha)
    {
        // Four bytes per pixel, row by row: shade three times, then alpha. The casts truncate, so
        // 0.5 becomes 127.
        var i = (y * width + x) * 4;
        var c = (byte)(Math.Clamp(shade, 0f, 1f) * 255);
        pixels[i] = c; pixels[i + 1] = c; pixels[i + 2] = c;
        pixels[i + 3] = (byte)(Math.Clamp(alpha, 0f, 1f) * 255);
    }

    // 4×4 supersampling keeps shape edges smooth.
    private static float Coverage(int x, int y, int size, Func<float, float, bool> inside)
    {
        var hits = 0;
        for (var sy = 0; sy < 4; sy++)
        for (var sx = 0; sx < 4; sx++)
            if (inside((x + (sx + 0.5f) / 4) / size, (y + (sy + 0.5f) / 4) / size)) hits++;
        // Sixteen samples give alpha in steps of 1/16; a pixel half covered scores 8 hits, or 0.5.
        return hits / 16f;
    }

    private static bool Inside((float X, float Y)[] polygon, float x, float y)
    {
        var inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var (xi, yi) = polygon[i];
            var (xj, yj) = polygon[j];
            // Even-odd test: a ray towards larger x flips the answer at each edge it crosses. The
            // first condition also rejects horizontal edges, so yj - yi is never zero in the
            // division.
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside;
    }
}
