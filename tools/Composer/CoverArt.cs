/*
 * Turns a recipe into RGBA pixels. Render takes palette and motif from the style, draws a hue turn
 * from a generator seeded by the recipe, and hands that same generator to a Painter, which makes
 * its remaining random choices once, in its constructor. From then on Painter.At depends only on
 * position, so pixels can be sampled in any order. The draws follow one fixed sequence whatever
 * the motif, so adding, removing or moving one changes the covers that existing seeds give.
 */
namespace Composer;

/// <summary>
/// Abstract 256×256 covers: a gradient in the style's colours with the style's motif on top; the
/// number of rings, rays, stripes or cells grows with the tempo, and the seed turns the hues and
/// places the shapes.
/// </summary>
internal static class CoverArt
{
    public const int Size = 256;

    /// <summary>
    /// Returns Size × Size × 4 = 262,144 bytes, row by row from y = 0, with four bytes per pixel in
    /// R, G, B, A order.
    /// </summary>
    public static byte[] Render(SongRecipe recipe)
    {
        var style = StylePreset.For(recipe.Style);
        var rng = Pcg32.For(recipe.Seed, "cover");
        // For a draw between 0 and 1 the turn lies within ±0.45, just short of the half turn where
        // both directions would meet.
        var hue = (rng.NextDouble() - 0.5) * 0.9;
        var palette = style.Palette.Select(c => Rotate(c, hue)).ToArray();
        // A tempo of 128 gives 12.8, rounded to 13; Painter raises values below 4 to 4.
        var count = (int)Math.Round(recipe.Bpm / 10.0);
        var painter = new Painter(style.Motif, palette, count, rng);
        var rgba = new byte[Size * Size * 4];
        // 2×2 samples per pixel smooth the edges.
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                float r = 0, g = 0, b = 0;
                for (var sy = 0; sy < 2; sy++)
                    for (var sx = 0; sx < 2; sx++)
                    {
                        // Samples sit at 0.25 and 0.75 of the pixel on both axes, so coordinates
                        // stay strictly between 0 and 1.
                        var c = painter.At((x + 0.25f + 0.5f * sx) / Size, (y + 0.25f + 0.5f * sy) / Size);
                        r += c.R;
                        g += c.G;
                        b += c.B;
                    }
                var o = (y * Size + x) * 4;
                rgba[o] = ToByte(r / 4);
                rgba[o + 1] = ToByte(g / 4);
                rgba[o + 2] = ToByte(b / 4);
                rgba[o + 3] = 255;
            }
        }
        return rgba;
    }

    /// <summary>
    /// Blob grain can push a channel a little below 0 or above 1; without the clamp the byte cast
    /// would wrap it to the opposite extreme.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Hue rotation about the grey axis, by <paramref name="turn"/> of a full turn.</summary>
    private static Rgb Rotate(Rgb c, double turn)
    {
        var a = turn * DMath.TwoPi;
        var cos = (float)DMath.Cos(a);
        var sin = (float)DMath.Sin(a);
        const float third = 1f / 3f;
        var sq = MathF.Sqrt(third);
        // The three weights of each output channel add up to 1, so greys come through unchanged.
        // Saturated colours can leave 0..1, hence the clamp on the result.
        var m00 = cos + (1 - cos) * third;
        var m01 = third * (1 - cos) - sq * sin;
        var m02 = third * (1 - cos) + sq * sin;
        var r = c.R * m00 + c.G * m01 + c.B * m02;
        var g = c.R * m02 + c.G * m00 + c.B * m01;
        var b = c.R * m01 + c.G * m02 + c.B * m00;
        return new Rgb(Math.Clamp(r, 0, 1), Math.Clamp(g, 0, 1), Math.Clamp(b, 0, 1));
    }

    private static Rgb Lerp(Rgb a, Rgb b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);

    /// <summary>
    /// Smoothstep: 0 up to e0, 1 from e1 on and an S-curve between, so Smooth(0, 0.08, 0.04) is
    /// 0.5. The edges must differ because their distance is the divisor.
    /// </summary>
    private static float Smooth(float e0, float e1, float x)
    {
        var t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    private sealed class Painter
    {
        private readonly CoverMotif _motif;
        /// <summary>
        /// Index 0 is the background base and 1 to 3 are accents. Every motif's background reads
        /// index 3, so the palette needs at least four colours.
        /// </summary>
        private readonly Rgb[] _p;
        private readonly int _count;
        private readonly (float X, float Y, float R, int C)[] _blobs;
        private readonly bool[] _cells;
        private readonly float _angle;
        private readonly float _cx;
        private readonly float _cy;

        public Painter(CoverMotif motif, Rgb[] palette, int count, Pcg32 rng)
        {
            _motif = motif;
            _p = palette;
            _count = Math.Max(4, count);
            _blobs = new (float, float, float, int)[4 + rng.Next(4)];
            for (var i = 0; i < _blobs.Length; i++)
                _blobs[i] = ((float)rng.NextDouble(), (float)rng.NextDouble(), 0.15f + 0.25f * (float)rng.NextDouble(), 1 + rng.Next(3));
            _cells = new bool[16 * 16];
            // A count of 13 fills about 43% of the cells; the limits keep the figure from looking
            // empty or solid at extreme tempos.
            var density = Math.Clamp(_count / 30.0, 0.3, 0.55);
            // Only the left eight columns are drawn at random; column x is copied to 15 - x, which
            // makes the figure symmetric.
            for (var y = 0; y < 16; y++)
                for (var x = 0; x < 8; x++)
                {
                    var on = rng.Chance(density);
                    _cells[y * 16 + x] = on;
                    _cells[y * 16 + 15 - x] = on;
                }
            _angle = (float)(rng.NextDouble() * DMath.Pi);
            _cx = 0.35f + 0.3f * (float)rng.NextDouble();
            _cy = 0.35f + 0.3f * (float)rng.NextDouble();
        }

        public Rgb At(float x, float y)
        {
            // Vertical gradient from colour 0 at the top to 35% of the way towards colour 3 at the
            // bottom.
            var bg = Lerp(_p[0], Lerp(_p[0], _p[3], 0.35f), y);
            switch (_motif)
            {
                case CoverMotif.SunAndGrid:
                {
                    const float horizon = 0.62f;
                    if (y > horizon)
                    {
                        // Floor grid in perspective: lines converge at the horizon's centre.
                        var depth = (y - horizon) / (1 - horizon);
                        // Distance grows as 1 / depth; the floor of 0.02 caps it at 50 and avoids
                        // dividing by zero at the horizon.
                        var z = 1f / MathF.Max(depth, 0.02f);
                        var gx = (x - 0.5f) * z * 2f;
                        var gz = z * _count / 12f;
                        var lx = MathF.Abs(gx - MathF.Round(gx));
                        var lz = MathF.Abs(gz - MathF.Round(gz));
                        // lx and lz are distances to the nearest grid line, at most 0.5. The width
                        // for lx grows with z, so near the horizon the lines merge; the depth * 3
                        // factor in the return fades them out there and reaches full strength a
                        // third of the way down.
                        var line = MathF.Max(1 - Smooth(0, 0.06f * z * 0.5f + 0.02f, lx), 1 - Smooth(0, 0.08f, lz));
                        return Lerp(Lerp(_p[0], _p[1], 0.15f), _p[3], line * MathF.Min(1, depth * 3));
                    }
                    var dx = x - 0.5f;
                    var dy = y - 0.42f;
                    var d = MathF.Sqrt(dx * dx + dy * dy);
                    var inSun = 1 - Smooth(0.27f, 0.275f, d);
                    var stripes = _count / 2;
                    var band = (y - 0.42f) / 0.28f * stripes;
                    // Gaps begin below y = 0.45 and widen from 12% of a band to 42% at the
                    // horizon. They show the glowing sky, since a cut sets the sun's weight to 0.
                    var cut = y > 0.45f && band - MathF.Floor(band) < 0.12f + 0.3f * (y - 0.45f) / 0.17f ? 1f : 0f;
                    var sun = Lerp(_p[2], _p[1], Math.Clamp((y - 0.15f) / 0.55f, 0, 1));
                    var glow = MathF.Max(0, 1 - d / 0.5f) * 0.35f;
                    return Lerp(Lerp(bg, _p[1], glow), sun, inSun * (1 - cut));
                }
                case CoverMotif.SoftBlobs:
                {
                    var c = bg;
                    // Blobs are laid over each other in array order, so later ones cover earlier
                    // ones; each is solid to 60% of its radius and then fades.
                    foreach (var (bx, by, br, ci) in _blobs)
                    {
                        var dx = x - bx;
                        var dy = y - by;
                        var d = MathF.Sqrt(dx * dx + dy * dy);
                        c = Lerp(c, _p[ci], 0.85f * (1 - Smooth(br * 0.6f, br, d)));
                    }
                    // Grain of ±0.03, equal in all channels so that it shifts brightness and not
                    // hue.
                    var grain = Hash(x, y) * 0.06f - 0.03f;
                    return new Rgb(c.R + grain, c.G + grain, c.B + grain);
                }
                case CoverMotif.Rings:
                {
                    var dx = x - _cx;
                    var dy = y - _cy;
                    var d = MathF.Sqrt(dx * dx + dy * dy);
                    // With a count of 13 there are 20.8 rings per cover width. Distance is never
                    // negative, so idx % 3 below is a valid offset.
                    var ring = d * _count * 1.6f;
                    var idx = (int)MathF.Floor(ring);
                    var f = ring - idx;
                    var edge = Smooth(0, 0.08f, f) * (1 - Smooth(0.72f, 0.8f, f));
                    var c = Lerp(bg, _p[1 + idx % 3], edge * MathF.Max(0, 1 - d * 1.2f));
                    return Lerp(c, _p[2], 1 - Smooth(0.05f, 0.055f, d));
                }
                case CoverMotif.Rays:
                {
                    var dx = x - 0.5f;
                    var dy = y - 0.55f;
                    var d = MathF.Sqrt(dx * dx + dy * dy);
                    var a = DMath.Atan2(dy, dx) / (2 * MathF.PI) + 0.5f;
                    // The angle runs from 0 to 1 over a full turn, and a whole number of rays
                    // makes the fraction f agree where the two ends meet. Adding d * 2 bends the
                    // rays into a spiral.
                    var ray = a * _count + d * 2f;
                    var f = ray - MathF.Floor(ray);
                    var on = Smooth(0.35f, 0.4f, f) * (1 - Smooth(0.6f, 0.65f, f));
                    var c = Lerp(bg, ((int)MathF.Floor(ray) & 1) == 0 ? _p[1] : _p[2], on * 0.8f);
                    return Lerp(c, _p[3], MathF.Max(0, 1 - d / 0.18f));
                }
                case CoverMotif.Pixels:
                {
                    var cx = Math.Clamp((int)(x * 16), 0, 15);
                    var cy = Math.Clamp((int)(y * 16), 0, 15);
                    if (!_cells[cy * 16 + cx]) return bg;
                    var fx = x * 16 - cx;
                    var fy = y * 16 - cy;
                    // The outer 8% of a filled cell on each side gets a paler background tint,
                    // which separates neighbouring cells.
                    var inset = fx > 0.08f && fx < 0.92f && fy > 0.08f && fy < 0.92f;
                    return inset ? _p[1 + (cx * 7 + cy * 3) % 3] : Lerp(bg, _p[3], 0.3f);
                }
                default:
                {
                    var ca = (float)DMath.Cos(_angle);
                    var sa = (float)DMath.Sin(_angle);
                    var u = (x - 0.5f) * ca + (y - 0.5f) * sa;
                    var v = -(x - 0.5f) * sa + (y - 0.5f) * ca;
                    // The v term is a triangle wave that shifts the stripes by up to 0.05, turning
                    // straight bands into zigzags.
                    var band = (u + 0.1f * MathF.Abs(v * 3 - MathF.Round(v * 3))) * _count * 0.5f;
                    var idx = (int)MathF.Floor(band);
                    var f = band - idx;
                    var on = Smooth(0.0f, 0.04f, f) * (1 - Smooth(0.5f, 0.54f, f));
                    // Left of the centre idx can be negative, and C# keeps the sign in a
                    // remainder: -1 % 3 is -1, which the + 3 and second % 3 turn into 2.
                    var c = Lerp(bg, _p[1 + ((idx % 3) + 3) % 3], on * Math.Clamp(1.2f - MathF.Abs(v) * 1.6f, 0, 1));
                    return c;
                }
            }
        }

        private static float Hash(float x, float y)
        {
            // Depends only on the coordinates, so the grain is repeatable without using the
            // generator. Samples lie 8 steps apart at this scale, so each one hashes different
            // integers.
            var h = (uint)(x * 4096) * 73856093u ^ (uint)(y * 4096) * 19349663u;
            h ^= h >> 13;
            h *= 0x5BD1E995u;
            h ^= h >> 15;
            return (h & 0xFFFF) / 65535f;
        }
    }
}
