using Engine.Rendering;

namespace Game;

/// <summary>The prototype modes' note pictures, drawn in code: a disc, a diamond, a square and an arrow.</summary>
public static class ModeSprites
{
    private const int Size = 96;
    private static readonly Dictionary<string, Sprite> Cache = new();

    /// <summary>The four note sprites, in the order the controllers index them.</summary>
    public static Sprite[] Notes() =>
    [
        Get("note disc", (255, 70, 200), (x, y) => x * x + y * y <= 0.8f),
        Get("note diamond", (40, 230, 255), (x, y) => MathF.Abs(x) + MathF.Abs(y) <= 0.95f),
        Get("note square", (255, 200, 60), (x, y) => MathF.Max(MathF.Abs(x), MathF.Abs(y)) <= 0.72f),
        Get("note arrow", (80, 255, 150), (x, y) => y <= 0.85f && y >= -0.85f && MathF.Abs(x) <= (0.85f - y) * 0.6f),
    ];

    /// <summary>A ring around a button, white so it can be tinted.</summary>
    public static Sprite Ring() => Get("note ring", (255, 255, 255), (x, y) => x * x + y * y is <= 0.95f and >= 0.72f);

    /// <summary>Rasterises a shape over −1..1 (y up) in one colour with a bright rim, antialiased.</summary>
    private static Sprite Get(string key, (byte R, byte G, byte B) colour, Func<float, float, bool> inside)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var cached)) return cached;
            var rgba = new byte[Size * Size * 4];
            const int samples = 3;
            for (var py = 0; py < Size; py++)
            for (var px = 0; px < Size; px++)
            {
                var hits = 0;
                for (var sy = 0; sy < samples; sy++)
                for (var sx = 0; sx < samples; sx++)
                {
                    var x = (px + (sx + 0.5f) / samples) / Size * 2 - 1;
                    var y = 1 - (py + (sy + 0.5f) / samples) / Size * 2;
                    if (inside(x, y)) hits++;
                }
                var o = (py * Size + px) * 4;
                // Lighter towards the middle, so the shape reads as lit.
                var cx = px / (float)Size * 2 - 1;
                var cy = py / (float)Size * 2 - 1;
                var light = 1f - 0.35f * MathF.Min(1f, MathF.Sqrt(cx * cx + cy * cy));
                rgba[o] = (byte)(colour.R * light + 255 * (1 - light) * 0.4f);
                rgba[o + 1] = (byte)(colour.G * light + 255 * (1 - light) * 0.4f);
                rgba[o + 2] = (byte)(colour.B * light + 255 * (1 - light) * 0.4f);
                rgba[o + 3] = (byte)(hits * 255 / (samples * samples));
            }
            var sprite = Sprite.FromPixels(rgba, Size, Size, key);
            Cache[key] = sprite;
            return sprite;
        }
    }
}
