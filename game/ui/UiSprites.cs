using Engine.Rendering;

namespace Game.Ui;

/// <summary>
/// Every picture of the UI, drawn in code: rounded panels, hearts, stars, rings, discs, a coin, a padlock, a play
/// triangle, a chevron, a soft glow and a gradient in white on transparent (the images showing them tint them), and
/// the smaller modes' note pictures in their own colours. Edges are supersampled. Each is made once and shared.
/// </summary>
public static class UiSprites
{
    private const int Samples = 4;
    private static readonly Dictionary<string, Sprite> Cache = new();

    public static Sprite Heart(int size = 96) => Shape($"heart{size}", size, size, (x, y) =>
    {
        // The classic implicit heart, (x² + y² − 1)³ − x²y³ ≤ 0, scaled into the square.
        var u = (x - 0.5f) * 2.6f;
        var v = (0.56f - y) * 2.6f;
        var a = u * u + v * v - 1;
        return a * a * a - u * u * v * v * v <= 0;
    });

    /// <summary>A five-pointed star, first point up.</summary>
    public static Sprite Star(int size = 128) => Shape($"star{size}", size, size, (x, y) => InStar(x - 0.5f, 0.53f - y, 0.5f, 0.21f));

    /// <summary>A ring whose band is <paramref name="thickness"/> of the radius thick.</summary>
    public static Sprite Ring(int size = 256, float thickness = 0.16f) => Shape($"ring{size}-{thickness}", size, size, (x, y) =>
    {
        var r = Radius(x, y);
        return r <= 0.5f && r >= 0.5f * (1 - thickness);
    });

    public static Sprite Disc(int size = 64) => Shape($"disc{size}", size, size, (x, y) => Radius(x, y) <= 0.5f);

    /// <summary>A coin: a disc with a darker ring and a lit upper left.</summary>
    public static Sprite Coin(int size = 96) => Get($"coin{size}", () =>
    {
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var dx = x + 0.5f - size / 2f;
            var dy = y + 0.5f - size / 2f;
            var d = MathF.Sqrt(dx * dx + dy * dy);
            var alpha = Math.Clamp(size / 2f - 1 - d, 0f, 1f);
            var ring = d > size * 0.34f && d < size * 0.4f;
            var shade = ring ? 0.72f : 1f - 0.18f * Math.Clamp((dy + dx) / size, -1f, 1f);
            Put(pixels, size, x, y, shade, alpha);
        }
        return Sprite.FromPixels(pixels, size, size, $"coin{size}");
    });

    /// <summary>A play triangle pointing right.</summary>
    public static Sprite Play(int size = 64) => Shape($"play{size}", size, size, (x, y) =>
        x >= 0.2f && x <= 0.85f && MathF.Abs(y - 0.5f) <= (0.85f - x) * 0.62f);

    /// <summary>A padlock: shackle over a body with a keyhole.</summary>
    public static Sprite Padlock(int size = 96) => Shape($"padlock{size}", size, size, (u, v) =>
    {
        var body = u > 0.18f && u < 0.82f && v > 0.44f && v < 0.92f;
        var keyhole = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.62f) * (v - 0.62f)) < 0.07f || (MathF.Abs(u - 0.5f) < 0.03f && v > 0.62f && v < 0.78f);
        var dist = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.44f) * (v - 0.44f));
        var shackle = v < 0.46f && dist > 0.17f && dist < 0.27f;
        return (body && !keyhole) || shackle;
    });

    /// <summary>A chevron pointing up (+Y of the image).</summary>
    public static Sprite Chevron(int size = 128) => Shape($"chevron{size}", size, size, (x, y) =>
    {
        // Two bars meeting at the top centre.
        var u = x - 0.5f;
        var v = 1f - y;
        var along = v - (0.78f - 1.1f * MathF.Abs(u));
        return MathF.Abs(along) <= 0.11f && MathF.Abs(u) <= 0.42f && v >= 0.12f;
    });

    /// <summary>
    /// A rounded rectangle for a widget of <paramref name="width"/> × <paramref name="height"/> canvas units with
    /// corners of <paramref name="radius"/>, drawn at the aspect it is shown at (half resolution) so its corners
    /// stay round.
    /// </summary>
    public static Sprite Rounded(float width, float height, float radius)
    {
        var w = Math.Max(4, (int)MathF.Round(width / 2));
        var h = Math.Max(4, (int)MathF.Round(height / 2));
        var r = Math.Clamp(radius / 2, 0, Math.Min(w, h) / 2f);
        return Shape($"rounded{w}x{h}r{r}", w, h, (x, y) =>
        {
            var px = x * w;
            var py = y * h;
            var dx = MathF.Max(0, MathF.Max(r - px, px - (w - r)));
            var dy = MathF.Max(0, MathF.Max(r - py, py - (h - r)));
            return dx * dx + dy * dy <= r * r;
        });
    }

    /// <summary>A round glow fading to nothing at its edge.</summary>
    public static Sprite Glow => Get("glow", () =>
    {
        const int size = 128;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var t = Math.Clamp(1f - Radius((x + 0.5f) / size, (y + 0.5f) / size) * 2f, 0f, 1f);
            Put(pixels, size, x, y, 1f, t * t);
        }
        return Sprite.FromPixels(pixels, size, size, "glow");
    });

    /// <summary>White, opaque at the top and fading to transparent at the bottom.</summary>
    public static Sprite VerticalGradient => Get("gradient", () =>
    {
        const int height = 256;
        var pixels = new byte[height * 4];
        for (var y = 0; y < height; y++) Put(pixels, 1, 0, y, 1f, 1f - y / (float)(height - 1));
        return Sprite.FromPixels(pixels, 1, height, "gradient");
    });

    /// <summary>The smaller modes' four note pictures (disc, diamond, square, arrow), in the order their controllers index them.</summary>
    public static Sprite[] NoteSprites() =>
    [
        Lit("note disc", (255, 70, 200), (x, y) => x * x + y * y <= 0.8f),
        Lit("note diamond", (40, 230, 255), (x, y) => MathF.Abs(x) + MathF.Abs(y) <= 0.95f),
        Lit("note square", (255, 200, 60), (x, y) => MathF.Max(MathF.Abs(x), MathF.Abs(y)) <= 0.72f),
        Lit("note arrow", (80, 255, 150), (x, y) => y <= 0.85f && y >= -0.85f && MathF.Abs(x) <= (0.85f - y) * 0.6f),
    ];

    /// <summary>The ring around a note button, white so it can be tinted.</summary>
    public static Sprite NoteRing() => Lit("note ring", (255, 255, 255), (x, y) => x * x + y * y is <= 0.95f and >= 0.72f);

    private static float Radius(float x, float y) => MathF.Sqrt((x - 0.5f) * (x - 0.5f) + (y - 0.5f) * (y - 0.5f));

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

    /// <summary>A shape over −1..1 (y up) in one colour, lighter towards the middle so it reads as lit; 3×3 supersampled.</summary>
    private static Sprite Lit(string key, (byte R, byte G, byte B) colour, Func<float, float, bool> inside) => Get(key, () =>
    {
        const int size = 96;
        const int samples = 3;
        var rgba = new byte[size * size * 4];
        for (var py = 0; py < size; py++)
        for (var px = 0; px < size; px++)
        {
            var hits = 0;
            for (var sy = 0; sy < samples; sy++)
            for (var sx = 0; sx < samples; sx++)
            {
                var x = (px + (sx + 0.5f) / samples) / size * 2 - 1;
                var y = 1 - (py + (sy + 0.5f) / samples) / size * 2;
                if (inside(x, y)) hits++;
            }
            var o = (py * size + px) * 4;
            var cx = px / (float)size * 2 - 1;
            var cy = py / (float)size * 2 - 1;
            var light = 1f - 0.35f * MathF.Min(1f, MathF.Sqrt(cx * cx + cy * cy));
            rgba[o] = (byte)(colour.R * light + 255 * (1 - light) * 0.4f);
            rgba[o + 1] = (byte)(colour.G * light + 255 * (1 - light) * 0.4f);
            rgba[o + 2] = (byte)(colour.B * light + 255 * (1 - light) * 0.4f);
            rgba[o + 3] = (byte)(hits * 255 / (samples * samples));
        }
        return Sprite.FromPixels(rgba, size, size, key);
    });

    private static Sprite Get(string key, Func<Sprite> make)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var sprite)) Cache[key] = sprite = make();
            return sprite;
        }
    }

    /// <summary>Rasterises <paramref name="inside"/> (coordinates 0..1, y down) as white with supersampled alpha.</summary>
    private static Sprite Shape(string key, int width, int height, Func<float, float, bool> inside) => Get(key, () =>
    {
        var rgba = new byte[width * height * 4];
        for (var py = 0; py < height; py++)
        for (var px = 0; px < width; px++)
        {
            var hits = 0;
            for (var sy = 0; sy < Samples; sy++)
            for (var sx = 0; sx < Samples; sx++)
                if (inside((px + (sx + 0.5f) / Samples) / width, (py + (sy + 0.5f) / Samples) / height)) hits++;
            Put(rgba, width, px, py, 1f, hits / (float)(Samples * Samples));
        }
        return Sprite.FromPixels(rgba, width, height, key);
    });

    private static void Put(byte[] pixels, int width, int x, int y, float shade, float alpha)
    {
        var i = (y * width + x) * 4;
        var c = (byte)MathF.Round(Math.Clamp(shade, 0f, 1f) * 255);
        pixels[i] = c; pixels[i + 1] = c; pixels[i + 2] = c;
        pixels[i + 3] = (byte)MathF.Round(Math.Clamp(alpha, 0f, 1f) * 255);
    }
}
