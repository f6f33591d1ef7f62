using Engine.Rendering;

namespace Game;

/// <summary>
/// White shapes drawn in code for the HUD (tinted by their images): hearts, stars, rings, discs, rounded panels and
/// small icons. Edges are smoothed by 4×4 supersampling. Each shape is made once per size and shared.
/// </summary>
public static class HudSprites
{
    private const int Samples = 4;
    private static readonly Dictionary<string, Sprite> Cache = new();

    public static Sprite Heart(int size = 96) => Get($"heart{size}", size, size, (x, y) =>
    {
        // The classic implicit heart, (x² + y² − 1)³ − x²y³ ≤ 0, scaled into the square.
        var u = (x - 0.5f) * 2.6f;
        var v = (0.56f - y) * 2.6f;
        var a = u * u + v * v - 1;
        return a * a * a - u * u * v * v * v <= 0;
    });

    public static Sprite Star(int size = 128) => Get($"star{size}", size, size, (x, y) => InStar(x - 0.5f, 0.53f - y, 0.5f, 0.21f));

    /// <summary>A ring whose band is <paramref name="thickness"/> of the radius thick.</summary>
    public static Sprite Ring(int size = 256, float thickness = 0.16f) => Get($"ring{size}-{thickness}", size, size, (x, y) =>
    {
        var r = MathF.Sqrt((x - 0.5f) * (x - 0.5f) + (y - 0.5f) * (y - 0.5f));
        return r <= 0.5f && r >= 0.5f * (1 - thickness);
    });

    public static Sprite Disc(int size = 64) => Get($"disc{size}", size, size, (x, y) =>
        (x - 0.5f) * (x - 0.5f) + (y - 0.5f) * (y - 0.5f) <= 0.25f);

    /// <summary>A coin: a disc with a thin inner ring cut out.</summary>
    public static Sprite Coin(int size = 96) => Get($"coin{size}", size, size, (x, y) =>
    {
        var r = MathF.Sqrt((x - 0.5f) * (x - 0.5f) + (y - 0.5f) * (y - 0.5f));
        return r <= 0.5f && (r < 0.34f || r > 0.39f);
    });

    /// <summary>A play triangle pointing right.</summary>
    public static Sprite Play(int size = 64) => Get($"play{size}", size, size, (x, y) =>
        x >= 0.2f && x <= 0.85f && MathF.Abs(y - 0.5f) <= (0.85f - x) * 0.62f);

    /// <summary>A rounded rectangle drawn at the aspect it is shown at, so its corners stay round.</summary>
    public static Sprite Rounded(float width, float height, float radius)
    {
        var w = Math.Max(4, (int)MathF.Round(width / 2));
        var h = Math.Max(4, (int)MathF.Round(height / 2));
        var r = radius / 2;
        return Get($"rounded{w}x{h}r{r}", w, h, (x, y) =>
        {
            var px = x * w;
            var py = y * h;
            var dx = MathF.Max(0, MathF.Max(r - px, px - (w - r)));
            var dy = MathF.Max(0, MathF.Max(r - py, py - (h - r)));
            return dx * dx + dy * dy <= r * r;
        });
    }

    private static bool InStar(float x, float y, float outer, float inner)
    {
        // Point in the ten-cornered polygon of a five-pointed star, first point up.
        var inside = false;
        for (int i = 0, j = 9; i < 10; j = i++)
        {
            var (xi, yi) = StarCorner(i, outer, inner);
            var (xj, yj) = StarCorner(j, outer, inner);
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside;
    }

    private static (float, float) StarCorner(int i, float outer, float inner)
    {
        var angle = MathF.PI / 2 + i * MathF.PI / 5;
        var r = i % 2 == 0 ? outer : inner;
        return (r * MathF.Cos(angle), r * MathF.Sin(angle));
    }

    /// <summary>Rasterises <paramref name="inside"/> (coordinates 0..1, y down) as white with smoothed alpha.</summary>
    private static Sprite Get(string key, int width, int height, Func<float, float, bool> inside)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var cached)) return cached;
            var rgba = new byte[width * height * 4];
            for (var py = 0; py < height; py++)
            for (var px = 0; px < width; px++)
            {
                var hits = 0;
                for (var sy = 0; sy < Samples; sy++)
                for (var sx = 0; sx < Samples; sx++)
                    if (inside((px + (sx + 0.5f) / Samples) / width, (py + (sy + 0.5f) / Samples) / height)) hits++;
                var o = (py * width + px) * 4;
                rgba[o] = rgba[o + 1] = rgba[o + 2] = 255;
                rgba[o + 3] = (byte)(hits * 255 / (Samples * Samples));
            }
            var sprite = Sprite.FromPixels(rgba, width, height, key);
            Cache[key] = sprite;
            return sprite;
        }
    }
}
